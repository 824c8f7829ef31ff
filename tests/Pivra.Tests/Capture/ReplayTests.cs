/*
 * Drives `Replay`, a recorder of rendered frames and microphone sound, on a headless loop with a
 * generated tone as the microphone. The constructor points process-wide state (an environment
 * variable, the `Microphone` statics, `PermissionTool`) at test values and `Dispose` resets it,
 * which is why the class shares the main-thread collection. A test makes its recorder with `New`,
 * steps the loop or hands a file to `OnReplay`, and then reads what came out: `ticks` holds the
 * broadcast times, `saved` the folders reported to the user, and `phone.Calls` what the simulated
 * phone was asked.
 */
using Pivra.Capture;
using Pivra.Core;
using Pivra.Device;
using Pivra.Device.Android;
using Pivra.Engine.Media;
using Pivra.Engine.Platform;

namespace Pivra.Tests.Capture;

[Collection(MainThreadCollection.Name)]
public sealed class ReplayTests : IDisposable
{
    private readonly CaptureLoop loop = new();
    private readonly string data = Directory.CreateTempSubdirectory("pivra-data-").FullName;
    /// <summary>
    /// Null when the variable was not set; handing null back to SetEnvironmentVariable in `Dispose`
    /// removes it again.
    /// </summary>
    private readonly string? oldData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly SimulatedAndroidHost phone = new();
    private readonly Messenger msg = new();
    private readonly List<float> ticks = [];
    private readonly List<string> saved = [];
    /// <summary>
    /// The recorder reads this through lambdas, so a phone test can assign it after construction,
    /// as long as it does so before the recorder asks.
    /// </summary>
    private HostProfile host = HostProfile.Desktop;
    /// <summary>
    /// The last recorder `New` made, kept so that `Dispose` can end whatever a failed or unfinished
    /// test left running.
    /// </summary>
    private Replay? replay;

    public ReplayTests()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
        // The phone's storage lies under `data`, so a recursive listing of that one folder covers
        // it and a single delete removes it.
        phone.StorageRoot = Path.Combine(data, "pivra", "android-storage");
        Microphone.VirtualSource = Microphone.Tone;
        PermissionTool.Reset(HostProfile.Desktop);
        msg.Add<float>(Replay.TimeDown, ticks.Add);
    }

    /// <summary>
    /// The desktop profile with its kind and Android host exchanged; the other values stay those of
    /// the desktop.
    /// </summary>
    private HostProfile Phone => HostProfile.Desktop with { Kind = HostKind.Android, Android = phone };

    public void Dispose()
    {
        // A recording left running is ended and waited for; on the headless host it has no frames, so it is dropped.
        if (replay?.Recorder is { } running)
        {
            var done = new ManualResetEventSlim();
            // The handler goes on before `Stop`, so the end cannot slip by unseen. The wait steps
            // no frames, so `Finished` has to arrive without the loop's help.
            running.Finished += _ => done.Set();
            replay.Stop();
            Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
            Assert.All(loop.ExpectErrors(), e => Assert.Contains("no frame was recorded", e));
        }
        // A recording may have started without having a `Recorder` yet, which the block above
        // skips. A stop with nothing running does nothing, so this is harmless after the first
        // one.
        replay?.Stop();
        Microphone.End(null);
        Microphone.VirtualSource = null;
        PermissionTool.Reset();
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldData);
        // Deleted only after the recorder has finished, as it may still be working on a file in
        // here.
        Directory.Delete(data, true);
        loop.Dispose();
    }

    [Fact]
    public void TheElapsedTimeIsBroadcastEveryFrameFromZeroAndKeepsCountingPastTheClipLength()
    {
        var recorder = New();
        recorder.Start();
        Assert.True(recorder.IsRecording);

        // A routine's first step runs on the frame after the one that starts it.
        loop.Step(3);
        Assert.Equal(2, ticks.Count);
        // The first tick is close to zero but need not be zero itself; the upper bound is 2.5
        // sixtieths of a second, about 0.042.
        Assert.InRange(ticks[0], 0f, 2.5f / 60);
        loop.Step();
        Assert.True(ticks[1] > ticks[0] && ticks[2] > ticks[1]);

        loop.Host.Step(280, 0.25f);   // 70 seconds of frame time: the 60-second microphone loop wrapped
        // The four frames stepped earlier add a fraction of a second to the 70, hence a range
        // instead of an exact value.
        Assert.InRange(ticks[^1], 70f, 71f);
        Assert.True(Microphone.IsRecording(null));
    }

    [Fact]
    public void ASecondStartDoesNothingAndAStopWithoutStartNeither()
    {
        var recorder = New();
        recorder.Stop();
        Assert.False(recorder.IsRecording);

        recorder.Start();
        loop.Step(2);
        recorder.Start();
        loop.Step(2);

        // Four frames less the starting one give three ticks. A second routine would add ticks of
        // its own, and a restarted clock would break the ascending order checked next.
        Assert.Equal(3, ticks.Count);
        Assert.True(ticks.SequenceEqual(ticks.Order()));
    }

    [Fact]
    public void ABusyMicrophoneMakesStartDoNothing()
    {
        // The test takes the same microphone (null) that the recorder would use, so it is busy
        // before `Start` looks at it.
        Assert.NotNull(Microphone.Start(null, true, 1, 8000));
        var recorder = New();
        recorder.Start();
        loop.Step(3);

        Assert.False(recorder.IsRecording);
        Assert.Empty(ticks);
    }

    [Fact]
    public void WithoutAnyMicrophoneTheRecordingStillRunsAndItsRecorderIsMade()
    {
        Microphone.VirtualSource = null;
        // Neither path exists, so a real microphone on the machine running the test cannot change
        // the outcome.
        Microphone.PulseSocket = Path.Combine(data, "no-socket");
        Microphone.AlsaCards = Path.Combine(data, "no-cards");
        try
        {
            var recorder = New();
            recorder.Start();
            Assert.True(recorder.IsRecording);
            // `Start` does not make the recorder at once; it appears some frames later, and only
            // then can `Finished` be listened to.
            Assert.True(loop.StepUntil(() => recorder.Recorder != null));
            Assert.NotEmpty(ticks);
            Assert.False(Microphone.IsRecording(null));
            var done = new ManualResetEventSlim();
            recorder.Recorder!.Finished += _ => done.Set();

            recorder.Stop();

            Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
            // Collection demands exactly these two errors in this order: the microphone's at the
            // start, the dropped clip's at the end.
            Assert.False(recorder.IsRecording);
            // The headless host renders no frame, so this clip is dropped; the window test records one with a silent track.
            Assert.Collection(loop.ExpectErrors(),
                e => Assert.Contains("microphone could not be opened", e),
                e => Assert.Contains("no frame was recorded", e));
        }
        finally
        {
            // Both paths are written out here and not saved on entry, so a change to the defaults
            // in `Microphone` has to be repeated in these lines.
            Microphone.PulseSocket = Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "/run/user/0", "pulse", "native");
            Microphone.AlsaCards = "/proc/asound/cards";
        }
    }

    [Fact]
    public void AStopBeforeTheMicrophonePermissionEndsBothRoutinesAndWritesNoFile()
    {
        host = Phone;
        phone.MicrophoneAnswer = PermissionAnswer.Never;
        PermissionTool.Reset(Phone);
        var recorder = New();

        recorder.Start();
        loop.Step(5);
        Assert.Contains("RequestMicrophone", phone.Calls);
        // Five frames less the starting one: the time is broadcast even while the microphone still
        // waits for its permission.
        Assert.Equal(4, ticks.Count);
        Assert.False(Microphone.IsRecording(null));

        recorder.Stop();
        loop.Step(3);

        Assert.False(recorder.IsRecording);
        // The three frames after the stop added no tick, so the timing routine has ended too.
        Assert.Equal(4, ticks.Count);
        Assert.Null(recorder.Recorder);
        Assert.Empty(Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void ARecordingWithoutRenderedFramesIsDroppedAndNothingReachesTheGallery()
    {
        host = Phone;
        // Granted beforehand, so the recording gets past the permission and reaches the point
        // where a recorder is made.
        phone.SetPermission(AndroidConstants.PermissionRecordAudio, true);
        PermissionTool.Reset(Phone);
        var recorder = New();
        recorder.Start();
        Assert.True(loop.StepUntil(() => recorder.Recorder != null));
        var mp4 = recorder.Recorder!;
        var done = new ManualResetEventSlim();
        // Starts as true so that the false asserted below can only come from the handler, which
        // stores the result before it releases the wait.
        bool made = true;
        mp4.Finished += ok => { made = ok; done.Set(); };
        loop.Step(10);

        recorder.Stop();

        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        Assert.False(made);
        Assert.Contains("no frame was recorded", Assert.Single(loop.ExpectErrors()));
        Assert.Empty(Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories));
        Assert.DoesNotContain(phone.Calls, c => c.StartsWith("scanPhotoLibrary", StringComparison.Ordinal));
        Assert.Empty(saved);
    }

    [Fact]
    public void AFinishedClipMovesIntoTheGalleryReplacingOneOfTheSameName()
    {
        host = Phone;
        var recorder = New();
        // No recording is made here: a text file plays the finished clip, and its content shows
        // which of two files survived the move.
        var clip = Path.Combine(AppPaths.PersistentDataPath, "recording_2026_12_23_10_00_00_000.mp4");
        File.WriteAllText(clip, "new clip");
        var gallery = recorder.Gallery();
        // The phone's absolute path is placed below `StorageRoot`, which keeps the machine's real
        // root out of the test.
        Assert.Equal(Path.Combine(phone.StorageRoot, "storage/emulated/0/DCIM/Camera/Pivra"), gallery);
        Directory.CreateDirectory(gallery);
        var destination = gallery + "/" + Path.GetFileName(clip);
        File.WriteAllText(destination, "old clip");

        recorder.OnReplay(clip);

        Assert.False(File.Exists(clip));
        Assert.Equal("new clip", File.ReadAllText(destination));
        // The scan names the file itself, while the user is told the folder.
        Assert.Contains("scanPhotoLibrary " + destination, phone.Calls);
        Assert.Equal([gallery], saved);
    }

    [Fact]
    public void OnTheDesktopAFinishedClipMovesIntoPivraInTheUsersVideosFolder()
    {
        var videos = Path.Combine(data, "Videos");
        var oldVideos = Environment.GetEnvironmentVariable("XDG_VIDEOS_DIR");
        Environment.SetEnvironmentVariable("XDG_VIDEOS_DIR", videos);
        try
        {
            var recorder = New();
            var clip = Path.Combine(AppPaths.PersistentDataPath, "recording_2026_12_23_10_00_00_002.mp4");
            File.WriteAllText(clip, "clip");

            recorder.OnReplay(clip);

            Assert.Equal(Path.Combine(videos, "Pivra"), recorder.Gallery());
            Assert.Equal("clip", File.ReadAllText(Path.Combine(videos, "Pivra", Path.GetFileName(clip))));
            Assert.False(File.Exists(clip));
            // The desktop must not fall back to the phone's path at the real root of the file
            // system.
            Assert.False(Directory.Exists("/storage/emulated"));
            // The folder the user is told of, and the toast's text that names it.
            Assert.Equal([Path.Combine(videos, "Pivra")], saved);
            Assert.Equal("录像已保存到\n" + Path.Combine(videos, "Pivra"), Replay.SavedText(saved[0]));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_VIDEOS_DIR", oldVideos);
        }
    }

    [Fact]
    public void AMoveThatFailsIsSwallowedAndTheClipStays()
    {
        host = Phone;
        var recorder = New();
        var clip = Path.Combine(AppPaths.PersistentDataPath, "recording_2026_12_23_10_00_00_001.mp4");
        File.WriteAllText(clip, "clip");
        // A file where the gallery folder should be: the folder cannot be made.
        var root = phone.StorageRoot;
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "storage"), "in the way");

        recorder.OnReplay(clip);

        Assert.True(File.Exists(clip));
        Assert.DoesNotContain(phone.Calls, c => c.StartsWith("scanPhotoLibrary", StringComparison.Ordinal));
        // No error is logged for the failed move; it shows only in the folder reported to the
        // user.
        Assert.Empty(loop.Errors);
        // Where the clip stayed is what the user is told.
        Assert.Equal([AppPaths.PersistentDataPath], saved);
    }

    /// <summary>
    /// Remembers the recorder for `Dispose`. Call it once per test, as a second call would leave
    /// the first recorder out of the clean-up.
    /// </summary>
    private Replay New() => replay = new Replay(msg, () => new Utils(host), () => host, saved.Add);
}
