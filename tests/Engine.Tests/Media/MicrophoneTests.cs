/*
 * Drives the static Microphone through virtual sources, and MicrophoneClip with ClipPlayer
 * directly, to check looping recording, failure handling and live playback. Microphone and Ffmpeg
 * hold their settings in static members, so a test changes them for itself and Dispose puts them
 * back. A separate process delivers the sound, so results are polled with Wait.Until rather than
 * expected at once. LogCapture collects the error lines that the tests count.
 */
using Pivra.Engine.Media;
using Pivra.Tests;

namespace Pivra.Engine.Tests.Media;

public sealed class MicrophoneTests : IDisposable
{
    private static readonly TimeSpan limit = TimeSpan.FromSeconds(10);
    private readonly LogCapture log = new();
    private readonly string folder = Directory.CreateTempSubdirectory("pivra-mic-").FullName;

    /// <summary>
    /// Recording ends first, while the settings it was started with still stand; only then are the
    /// shared settings restored for the next test.
    /// </summary>
    public void Dispose()
    {
        Microphone.End(null);
        Microphone.VirtualSource = null;
        Microphone.PulseSocket = Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "/run/user/0", "pulse", "native");
        Microphone.AlsaCards = "/proc/asound/cards";
        Ffmpeg.ExecutablePath = "ffmpeg";
        Directory.Delete(folder, true);
        log.Dispose();
    }

    [Theory]
    [InlineData("tone")]
    [InlineData("file")]
    public void AVirtualMicrophoneRecordsIntoALoopingClip(string source)
    {
        // The file holds 0.3 s of sound, but the test waits for 12000 samples, 1.5 s at 8000 Hz,
        // so it passes only if the source is repeated.
        Microphone.VirtualSource = source == "tone" ? Microphone.Tone
            : MediaFiles.Make("beep.wav", "-f", "lavfi", "-i", "sine=frequency=1000:duration=0.3");
        Assert.Equal([Microphone.VirtualSource], Microphone.Devices);

        var clip = Microphone.Start(null, true, 1, 8000)!;

        Assert.True(Microphone.IsRecording(null));
        Assert.Equal((8000, 8000), (clip.Samples, clip.Frequency));
        // Past one second of real time the write position has wrapped round the one-second loop.
        Assert.True(Wait.Until(() => clip.Written > 12000, limit.TotalSeconds));
        // The reader goes on writing while this reads: compare the two between its chunks.
        Assert.True(Wait.Until(() =>
        {
            // The count is read before and after the position. Equal counts mean no chunk landed
            // in between, so the two belong together: 12800 written gives position 4800.
            long written = clip.Written;
            int position = Microphone.GetPosition(null);
            return written == clip.Written && position == written % 8000;
        }, limit.TotalSeconds), $"position {Microphone.GetPosition(null)} for {clip.Written} samples written");
        var samples = new float[800];
        // Read takes an absolute sample number, not a loop position. These are the newest 800
        // samples, a tenth of a second.
        Assert.Equal(800, clip.Read(clip.Written - 800, samples));
        Assert.InRange(samples.Max(), 0.05f, 1f);
        int pid = Microphone.ProcessId!.Value;

        Microphone.End(null);

        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        Assert.True(Wait.Until(() => Processes.IsGone(pid), limit.TotalSeconds));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void WithoutAnAudioSystemThereIsNoMicrophone()
    {
        // Both places where sound hardware is looked for are redirected, or the machine's own
        // devices could be found.
        Microphone.PulseSocket = Path.Combine(folder, "no-socket");
        Microphone.AlsaCards = Path.Combine(folder, "cards");
        File.WriteAllText(Microphone.AlsaCards, "--- no soundcards ---\n");

        Assert.Empty(Microphone.Devices);
        Assert.Null(Microphone.Start(null, true, 60, 48000));
        Assert.False(Microphone.IsRecording(null));
        Assert.Contains("no audio system", Assert.Single(log.Errors));
    }

    [Theory]
    [InlineData("not sound")]
    [InlineData("missing ffmpeg")]
    [InlineData("killed")]
    public void AMicrophoneThatFailsLogsOneLineAndStopsRecording(string kind)
    {
        Microphone.VirtualSource = kind == "not sound" ? MediaFiles.NotAVideo : Microphone.Tone;
        if (kind == "missing ffmpeg") Ffmpeg.ExecutablePath = Path.Combine(folder, "no-ffmpeg");

        var clip = Microphone.Start(null, true, 1, 8000);
        if (kind == "killed")
        {
            Assert.True(Wait.Until(() => clip!.Written > 0, limit.TotalSeconds));
            using var ffmpeg = System.Diagnostics.Process.GetProcessById(Microphone.ProcessId!.Value);
            ffmpeg.Kill();
        }

        Assert.True(Wait.Until(() => !Microphone.IsRecording(null), limit.TotalSeconds));
        Assert.True(Wait.Until(() => log.Errors.Count > 0, limit.TotalSeconds));
        // Leaves time for an unwanted second line to arrive before Single counts them.
        Thread.Sleep(50);
        var line = Assert.Single(log.Errors);
        Assert.StartsWith("microphone", line);
    }

    [Fact]
    public void AClipPlayerFollowsTheLiveInputFromItsStartPosition()
    {
        var clip = new MicrophoneClip(10, 8000);
        clip.Write([1, 2, 3, 4, 5, 6, 7]);
        // Seven samples are written, so the player starts at 7 and its first read finds nothing
        // new.
        var player = new ClipPlayer { Clip = clip, TimeSamples = clip.Position };
        player.Play();
        var got = new float[20];

        Assert.Equal(0, player.Read(got));
        clip.Write([8, 9, 10, 11, 12]);   // wraps round the ten-sample loop
        // Samples 8 to 10 fill slots 7 to 9, and 11 and 12 go to slots 0 and 1. The read asks for
        // 20 and gets the five that are new, in order across the edge.
        Assert.Equal(5, player.Read(got));
        Assert.Equal([8, 9, 10, 11, 12], got[..5]);

        player.Stop();
        clip.Write([13]);
        Assert.Equal(0, player.Read(got));
    }
}
