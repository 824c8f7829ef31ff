/*
 * Runs the detector's whole start-up against a simulated Android host, with Detect standing in for
 * the pose library's entry point. The constructor points process-wide settings (cache folder,
 * camera devices, permissions) at test values, and Dispose puts them back. Both tests start the
 * camera and detector, step the loop until Detect has been called, then step further to see what
 * later frames add. The results are read from the host's call list, the log lines and the
 * detector's counters.
 */
using Pivra.Capture;
using Pivra.Core;
using Pivra.Device;
using Pivra.Device.Android;
using Pivra.Engine.Media;
using Pivra.Engine.Platform;
using Pivra.Engine.Rendering;
using Pivra.Net;
using Pivra.Pose;

namespace Pivra.Tests.Capture;

/// <summary>
/// The detector's frame routine on the simulated phone: the model file copied into a temporary cache folder,
/// the SkeletonTool set up, then detection; and a detect entry point that cannot be called.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class DetectorSetUpTests : IDisposable
{
    private const string Messi = "/usr/share/doc/opencv-doc/examples/data/messi5.jpg";
    private readonly string? savedCache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
    private readonly string root = Directory.CreateTempSubdirectory("pivra-setup-").FullName;
    private readonly string dev;
    /// <summary>
    /// The 7 comes back in the log lines "create 7" and "set target num 7", which ties them to this
    /// host's answers.
    /// </summary>
    private readonly SimulatedAndroidHost phone = new() { SkeletonResult = 7 };
    private readonly CaptureLoop loop = new();
    private readonly CamManager cam;
    private readonly SkeletonDetecter detector;
    // Host calls seen when detect ran first; null until then.
    private int? callsAtFirstDetect;
    private int detectCalls;
    private Exception? failure;

    public DetectorSetUpTests()
    {
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(root, "cache"));
        // An empty device folder and a cleared virtual list leave the still picture as the one
        // camera to find, whatever the machine has plugged in.
        dev = Directory.CreateDirectory(Path.Combine(root, "dev")).FullName;
        CameraDevices.DeviceFolder = dev;
        CameraDevices.ClearVirtual();
        CameraDevices.AddVirtual(Messi);
        var profile = HostProfile.Desktop with { Kind = HostKind.Android, Android = phone };
        PermissionTool.Reset(profile);
        SceneBuilder.AddCaptureObjects(loop.Host.Scene);
        cam = new CamManager(false, profile);
        var net = new NetClient(new UDPClient(() => new Utils(profile)), new TCPClient(), () => new Messenger());
        detector = new SkeletonDetecter(loop.Host.Scene, () => cam, () => net, () => new Orientation(), () => profile, Detect)
        {
            ReadBack = OverlayRig.BlankReadBack,
        };
    }

    public void Dispose()
    {
        // The detector and camera stop before the shared settings change under them; the folder
        // goes last because the cache and device folders lie inside it.
        detector.Stop();
        cam.Stop();
        CameraDevices.DeviceFolder = "/dev";
        CameraDevices.ClearVirtual();
        PermissionTool.Reset();
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", savedCache);
        loop.Dispose();
        Directory.Delete(root, true);
    }

    private static string CachedModel => AppPaths.TemporaryCachePath + SkeletonDetecter.ModelFileName;

    private static byte[] PackagedModel => File.ReadAllBytes(AppPaths.StreamingAssetsPath + SkeletonDetecter.ModelFileName);

    private int Detect(ReadOnlySpan<byte> image, int format, int width, int height, int stride, int orientation, ref human record)
    {
        // Only the first call stores the count, so host calls made later show up as a difference
        // from the final count.
        callsAtFirstDetect ??= phone.Calls.Count;
        detectCalls++;
        if (failure != null) throw failure;
        return 0;
    }

    /// <summary>
    /// Returns once the camera has a device, which may be before the first detection, so each test
    /// waits for detectCalls itself.
    /// </summary>
    private void StartWithTheCameraDelivering()
    {
        cam.Start(true);
        detector.Start();
        Assert.True(loop.StepUntil(() => cam.HasDevice));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_model_is_copied_only_when_missing_then_the_tool_is_set_up_before_detection(bool alreadyCached)
    {
        // These bytes differ from the packaged model, so an unwanted overwrite shows in the
        // comparison below.
        byte[] other = "an older model, kept as it is"u8.ToArray();
        if (alreadyCached) File.WriteAllBytes(CachedModel, other);

        StartWithTheCameraDelivering();
        // The still picture is detected once; the frames after it must not set the tool up again.
        Assert.True(loop.StepUntil(() => detectCalls >= 1));
        loop.Step(3);

        Assert.Equal(alreadyCached ? other : PackagedModel, File.ReadAllBytes(CachedModel));
        var skeletonCalls = phone.Calls.Where(c => c.StartsWith("Create ", StringComparison.Ordinal) || c.StartsWith("SetTargetNum ", StringComparison.Ordinal)).ToList();
        // Comparing the whole ordered list also fails on a repeated or swapped call.
        Assert.Equal(["Create " + CachedModel, "SetTargetNum 2"], skeletonCalls);
        // Equal counts mean the host got no call of any kind after detection began.
        Assert.Equal(phone.Calls.Count, callsAtFirstDetect);
        var lines = loop.Lines.ToList();
        int create = lines.IndexOf("create 7");
        Assert.True(create >= 0, "no \"create 7\" line");
        Assert.Equal("set target num 7", lines.ElementAtOrDefault(create + 1));
    }

    [Fact]
    public void A_detect_that_cannot_be_called_ends_the_routine_at_the_first_frame_and_keeps_the_last_result()
    {
        failure = new DllNotFoundException("Unable to load shared library 'skeleton'");
        // Puts a one-person result in place beforehand; the count of 1 checked at the end can only
        // be this one, since Detect throws before returning.
        detector.Test();
        var camera = loop.Host.Scene.Find("Camera_SkeletonDetecter")!.GetComponent<Camera>()!;

        StartWithTheCameraDelivering();
        Assert.True(loop.StepUntil(() => detectCalls > 0));
        // Ten more frames would let a routine that was still running call detect again.
        loop.Step(10);

        Assert.Equal(1, detectCalls);
        Assert.Contains(loop.ExpectErrors(), e => e.Contains("Unable to load shared library 'skeleton'", StringComparison.Ordinal));
        Assert.Equal(0, detector.MessagesSent);
        Assert.Equal(1, detector.SkeletonInfoNum);
        // A failed frame must not leave the detector camera rendering into its target every frame.
        Assert.Null(camera.Target);
    }
}
