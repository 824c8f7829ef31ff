using System.Collections;
using System.Globalization;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Media;
using Pivra.Engine.Platform;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;
using Pivra.Engine.Timing;

namespace Pivra.Capture;

/// <summary>
/// The clip recorder: records what the overlay camera renders, with the microphone as sound track, into an MP4
/// in the persistent-data folder, then moves the finished file into the gallery. While recording it broadcasts
/// the elapsed time as "TimeDown" every frame. Everything but <see cref="OnReplay"/> runs on the main thread.
/// </summary>
public sealed class Replay
{
    /// <summary>The event type of the elapsed-time announcement (one float: seconds since <see cref="Start"/>).</summary>
    public static readonly string TimeDown = "TimeDown";

    /// <summary>The phone's gallery folder the clips go to (on Android; the desktop's is <see cref="Utils.DesktopGallery"/>).</summary>
    public const string GalleryFolder = "/storage/emulated/0/DCIM/Camera/Pivra";

    /// <summary>Video size (width × height), frame rate, bit rate and seconds between key frames.</summary>
    public const int VideoWidth = 720, VideoHeight = 1280, FrameRate = 30, Bitrate = 5909760, KeyframeInterval = 3;

    /// <summary>Microphone rate and looping clip length in seconds.</summary>
    public const int MicrophoneRate = 48000, MicrophoneClipSeconds = 60;

    /// <summary>The audio system's output rate and its speaker mode's value (stereo = 2), which the sound track takes.</summary>
    public const int OutputSampleRate = 48000, SpeakerModeChannels = 2;

    private readonly ClipPlayer audioSource;
    private readonly Camera? camera;
    private readonly Messenger msg;
    private readonly Func<Utils> utils;
    private readonly Func<HostProfile> host;
    private readonly Action<string>? saved;
    private Mp4Recorder? videoRecorder;
    private RealtimeClock? recordingClock;
    private AudioInput? audioInput;
    private CameraInput? cameraInput;
    private bool isRecording;
    private FrameTask? recordTask;
    private FrameTask? timeDownTask;
    private float startTime;
    // Stopped recordings whose file is still being made; quitting waits for them. Main thread and finishing threads.
    private readonly List<Mp4Recorder> finishing = [];
    private RealtimeClock? sinceStart;

    // Quitting while recording finishes the clip first, waiting this long at most.
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(20);

    /// <summary>Seconds the toast of a finished clip stays up.</summary>
    public const float SavedToastSeconds = 4;

    /// <summary>The app's recorder: finds the overlay camera and makes the "Replay" scene object; a finished clip's folder comes up in a toast.</summary>
    public Replay() : this(Context.Msg, () => Context.Utils, () => Host.Current, ToastSaved) { }

    /// <summary>
    /// A recorder reporting on the given bus, scanning through the given utilities, on the given host, telling
    /// <paramref name="saved"/> (on the finishing thread) the folder where each finished clip is.
    /// </summary>
    internal Replay(Messenger msg, Func<Utils> utils, Func<HostProfile> host, Action<string>? saved = null)
    {
        this.msg = msg;
        this.utils = utils;
        this.host = host;
        this.saved = saved;
        camera = Scene.Active.Find("Camera_SkeletonRenderer")?.GetComponent<Camera>();
        audioSource = Scene.Active.Create("Replay").AddComponent<ClipPlayer>();
    }

    /// <summary>True from <see cref="Start"/> until <see cref="Stop"/>.</summary>
    public bool IsRecording => isRecording;

    /// <summary>The recorder of the current recording, once set up (tests watch it finish).</summary>
    internal Mp4Recorder? Recorder => videoRecorder;

    /// <summary>
    /// Begins a recording: the elapsed time starts at once, the recorder once the microphone permission is there.
    /// Does nothing while recording or while the microphone is busy; without a microphone the sound track is silent.
    /// </summary>
    public void Start()
    {
        if (isRecording || Microphone.IsRecording(null) || recordTask != null) return;
        sinceStart = new RealtimeClock();
        recordTask = MonoManager.Call(SetUp());
        startTime = (float)GameTime.Time;
        if (timeDownTask == null)
        {
            timeDownTask = MonoManager.Call(Tick());
            isRecording = true;
            MonoManager.OnQuit += OnQuit;
        }
    }

    /// <summary>Ends the recording; the recorder finishes the file in the background and then calls <see cref="OnReplay"/>.</summary>
    public void Stop()
    {
        if (!isRecording) return;
        if (recordingClock != null)
        {
            // The recorder's span beside the time since Start shows how much the set-up took from the clip.
            double span = recordingClock.Timestamp;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"recording stopped after {span:0.000} s of {sinceStart!.Timestamp:0.000} s since its start"));
        }
        // The inputs stop first: ending the microphone can take a while, and the sound track must end with the picture.
        cameraInput?.Dispose();
        cameraInput = null;
        audioInput?.Dispose();
        audioInput = null;
        Microphone.End(null);
        audioSource.Stop();
        var recorder = videoRecorder;
        videoRecorder = null;
        recordingClock = null;
        recordTask?.Stop();
        recordTask = null;
        timeDownTask?.Stop();
        timeDownTask = null;
        isRecording = false;
        if (recorder == null)
        {
            MonoManager.OnQuit -= OnQuit;
            return;
        }
        // The file is made in the background after the stop; a quit meanwhile must wait for it, or the clip is lost.
        lock (finishing) finishing.Add(recorder);
        recorder.Finished += _ =>
        {
            lock (finishing) finishing.Remove(recorder);
            MonoManager.OnQuit -= OnQuit;
        };
        recorder.Dispose();
    }

    // The app quits while recording or while a stopped clip is being made: the clip is in the gallery before the process ends.
    private void OnQuit()
    {
        Stop();
        Mp4Recorder[] pending;
        lock (finishing) pending = [.. finishing];
        foreach (var recorder in pending)
        {
            if (!recorder.WaitUntilFinished(QuitWait))
                Log.Warning($"recording {Path.GetFileName(recorder.OutputPath)} was not finished within {QuitWait.TotalSeconds:0} s of quitting");
        }
    }

    /// <summary>
    /// Moves a finished clip into the gallery (replacing a file of the same name) and asks for a gallery scan, then
    /// tells where the clip is. Any thread; every error is swallowed, leaving the file where the failed step left it.
    /// </summary>
    public void OnReplay(string path)
    {
        var destination = path;
        try
        {
            var gallery = Gallery();
            Directory.CreateDirectory(gallery);
            destination = gallery + "/" + Path.GetFileName(path);
            if (File.Exists(destination)) File.Delete(destination);
            if (File.Exists(path)) File.Copy(path, destination);
            if (File.Exists(path)) File.Delete(path);
            utils().ScanPhotoLibrary(destination);
        }
        catch (Exception)
        {
            // A gallery that cannot be written leaves the clip in the persistent-data folder.
        }
        // Nothing on screen says a clip was made: the user learns where it went, or where it stayed.
        var at = File.Exists(destination) ? destination : path;
        if (File.Exists(at)) saved?.Invoke(Path.GetDirectoryName(at)!);
    }

    /// <summary>The text of the toast of a finished clip: saved to the folder.</summary>
    public static string SavedText(string folder) => "录像已保存到\n" + folder;

    private static void ToastSaved(string folder) => MonoManager.Call(() => Context.Toast.Show(SavedText(folder), SavedToastSeconds));

    /// <summary>
    /// The gallery folder as this host sees it: the phone's folder on Android, mapped into the simulated phone's
    /// storage folder on the simulated host, and the user's videos folder on the desktop, which never gets the
    /// phone's path (run as root, that would make a folder at the file system's root).
    /// </summary>
    internal string Gallery() => host() switch
    {
        { Android: Device.Android.SimulatedAndroidHost phone } => phone.MapStoragePath(GalleryFolder),
        { Kind: HostKind.Android } => GalleryFolder,
        _ => Utils.DesktopGallery,
    };

    private IEnumerator SetUp()
    {
        if (!PermissionTool.HasMicrophone)
        {
            PermissionTool.RequestMicrophone();
            while (!PermissionTool.HasMicrophone) yield return null;
        }
        var clip = Microphone.Start(null, true, MicrophoneClipSeconds, MicrophoneRate);
        audioSource.Clip = clip;
        audioSource.TimeSamples = Microphone.GetPosition(null);
        audioSource.Loop = true;
        audioSource.Play();
        recordingClock = new RealtimeClock();
        try
        {
            videoRecorder = new Mp4Recorder(VideoWidth, VideoHeight, FrameRate, OutputSampleRate, SpeakerModeChannels,
                OnReplay, Bitrate, KeyframeInterval, AppPaths.PersistentDataPath);
        }
        catch (MediaException e)
        {
            Log.Error("recording could not start: " + e.Message);
            yield break;
        }
        cameraInput = new CameraInput(videoRecorder, recordingClock, camera == null ? [] : [camera]);
        audioInput = new AudioInput(videoRecorder, recordingClock, audioSource);
    }

    private IEnumerator Tick()
    {
        while (true)
        {
            msg.Broadcast(TimeDown, (float)GameTime.Time - startTime);
            yield return null;
        }
    }
}
