/*
 * Records one clip through a real WindowHost and inspects the file that comes out. A virtual
 * camera plays into a stretched RawImage, a second camera draws that canvas into an off-screen
 * target, and Replay turns the frames and the microphone into an MP4. The constructor points
 * process-wide state (data folder, device folder, microphone, permissions) at temporary folders
 * and virtual sources, and Dispose puts it back. The test drives frames by hand, waiting first for
 * the camera, then for the recorder, before it times three seconds and ends by stop or quit.
 */
using Pivra.Engine.Platform;
using System.Diagnostics;
using System.Numerics;
using Pivra.Capture;
using Pivra.Core;
using Pivra.Device;
using Pivra.Device.Android;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Media;
using Pivra.Engine.Rendering;
using Pivra.Engine.UI;

namespace Pivra.Tests.Capture;

/// <summary>
/// The whole road of a clip through the real window host (under xvfb-run): a virtual camera shown in a raw image,
/// rendered by "Camera_SkeletonRenderer" into a 360 x 640 target, recorded with a virtual microphone.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class ReplayRecordingTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("pivra-data-").FullName;
    /// <summary>
    /// Field initializers run before the constructor overwrites the variable, so this holds the
    /// outside value. When it is null, setting it back in Dispose removes the variable again.
    /// </summary>
    private readonly string? oldData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string dev = Directory.CreateTempSubdirectory("pivra-dev-").FullName;

    public ReplayRecordingTests()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
        // The folder is empty, so cameras attached to the machine are not listed and the virtual
        // one added later is the one found.
        CameraDevices.DeviceFolder = dev;
        CameraDevices.ClearVirtual();
        Microphone.VirtualSource = Microphone.Tone;
        PermissionTool.Reset(HostProfile.Desktop);
    }

    public void Dispose()
    {
        Microphone.End(null);
        Microphone.VirtualSource = null;
        // The case without a microphone changes this path and the card list, so both defaults are
        // rebuilt here, with /run/user/0 when no runtime folder is set.
        Microphone.PulseSocket = Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "/run/user/0", "pulse", "native");
        Microphone.AlsaCards = "/proc/asound/cards";
        CameraDevices.DeviceFolder = "/dev";
        CameraDevices.ClearVirtual();
        PermissionTool.Reset();
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldData);
        Directory.Delete(data, true);
        Directory.Delete(dev, true);
    }

    /// <summary>
    /// Ended by the recorder's stop, or by quitting the app while recording: the quit finishes the clip before it
    /// returns. Without any microphone the clip is made all the same, with a silent sound track.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AThreeSecondClipOfTheOverlayCameraIsA720By1280H264FileWithSoundInTheGallery(bool byQuit, bool microphone)
    {
        if (!microphone)
        {
            // Sound can come from the virtual source, the PulseAudio socket or an ALSA card. All
            // three have to go, or the machine's own microphone could be recorded; the two paths
            // name files that do not exist.
            Microphone.VirtualSource = null;
            Microphone.PulseSocket = Path.Combine(data, "no-socket");
            Microphone.AlsaCards = Path.Combine(data, "no-cards");
        }
        CameraDevices.AddVirtual("/usr/share/doc/opencv-doc/examples/data/vtest.avi");
        var phone = new SimulatedAndroidHost();
        // Replay gets this Android profile, so its gallery scan shows up in phone.Calls, while
        // CamManager below is given the desktop profile.
        var profile = HostProfile.Desktop with { Kind = HostKind.Android, Android = phone };
        using var host = new WindowHost(new WindowHostOptions { Audio = false, TargetFps = 60, VSync = false });
        host.Scene.Create("MonoManager").AddComponent<MonoManager>();
        var canvas = host.Scene.Create("Canvas_SkeletonRenderer").AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.Camera;
        var rawObject = host.Scene.Create("RawImage", canvas.SceneObject);
        // Anchors at 0 and 1 with no extra size stretch the image over the whole canvas, so the
        // camera picture fills the target.
        rawObject.Transform.AnchorMin = Vector2.Zero;
        rawObject.Transform.AnchorMax = Vector2.One;
        rawObject.Transform.SizeDelta = Vector2.Zero;
        var raw = rawObject.AddComponent<RawImage>();
        var camera = host.Scene.Create("Camera_SkeletonRenderer").AddComponent<Camera>();
        camera.Canvas = canvas;
        camera.Target = new RenderTarget(360, 640);
        var cam = new CamManager(true, HostProfile.Desktop);
        cam.AddImage(raw);
        cam.Start(true);
        var replay = new Replay(new Messenger(), () => new Utils(profile), () => profile);
        var clock = Stopwatch.StartNew();
        double last = 0;
        void Frame()
        {
            // The time is read before the frame runs, so the cost of a slow frame is counted in
            // the next delta and engine time keeps up with the wall clock.
            double now = clock.Elapsed.TotalSeconds;
            host.RunFrame(now - last);
            last = now;
        }
        while (!cam.HasDevice && clock.Elapsed.TotalSeconds < 10) Frame();
        Assert.True(cam.HasDevice);

        // The recorder appears some frames after Start, so frames must keep running. The clock is
        // not restarted: the wait ends 15 s after the clock began, not 15 s from here.
        replay.Start();
        while (replay.Recorder == null && clock.Elapsed.TotalSeconds < 15) Frame();
        var recorder = replay.Recorder!;
        var finished = new ManualResetEventSlim();
        bool made = false;
        // The result is stored before the event is set, so whoever wakes from the wait reads the
        // final value.
        recorder.Finished += ok => { made = ok; finished.Set(); };
        var recording = Stopwatch.StartNew();
        while (recording.Elapsed.TotalSeconds < 3) Frame();
        // The last frame may run past three seconds, so the measured length, not 3, is what the
        // file is compared with.
        double length = recording.Elapsed.TotalSeconds;
        if (byQuit)
        {
            host.RaiseQuit();
            // Checked without waiting: the clip must already be finished when RaiseQuit returns.
            Assert.True(finished.IsSet, "the quit returned before the clip was finished");
            Assert.False(replay.IsRecording);
        }
        else
        {
            replay.Stop();
        }
        cam.Stop();

        // After a plain Stop the clip may still be being finished, hence the wait. After a quit
        // the event is already set and this returns at once.
        Assert.True(finished.Wait(TimeSpan.FromSeconds(60)));
        Assert.True(made);
        var clip = Assert.Single(Directory.GetFiles(replay.Gallery()));
        Assert.Matches(@"/recording_\d{4}(_\d{2}){5}_\d{3}\.mp4$", clip);
        Assert.Contains("scanPhotoLibrary " + clip, phone.Calls);
        // The clip was moved, not copied, so none is left in the app's own data folder.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "pivra"), "*.mp4"));
        var (video, rate, audio, duration) = Ffmpeg.Probe(clip);
        Assert.Equal("h264 720x1280 30/1", $"{video} {rate}");
        Assert.Equal("aac", audio);
        // Ten percent either way: a 3.0 s recording may give a file of 2.7 to 3.3 s.
        Assert.InRange(duration, length * 0.9, length * 1.1);
        // One equality covers both cases: the tone must peak above -60, and the silent track must
        // not.
        Assert.Equal(microphone, Ffmpeg.PeakVolume(clip) > -60);
        Log.Info($"recorded {length:0.00} s, file lasts {duration:0.00} s: {clip}");
    }
}
