/*
 * Runs Mp4Recorder with external encoder processes and judges the result by the files left in a
 * temporary folder, the log and, for a full recording, ffprobe and FFmpeg's volume filter.
 * NewRecorder connects the recorder's callbacks to the fields completed, made and finished. A test
 * that gets a recorder commits input, disposes it, waits on finished, and only then reads made and
 * completed. Camera, microphone and FFmpeg path are static settings, so the constructor prepares
 * them and Dispose resets them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pivra.Engine.Media;
using Pivra.Tests;

namespace Pivra.Engine.Tests.Media;

public sealed class Mp4RecorderTests : IDisposable
{
    /// <summary>
    /// An upper bound for a slow machine, not an expected duration: the wait returns as soon as the
    /// event is set.
    /// </summary>
    private static readonly TimeSpan finishWait = TimeSpan.FromSeconds(60);
    private readonly LogCapture log = new();
    private readonly string output = Directory.CreateTempSubdirectory("pivra-rec-").FullName;
    private readonly List<string> completed = [];
    /// <summary>
    /// A manual-reset event stays set, so a wait that begins after Finished was raised still
    /// returns at once.
    /// </summary>
    private readonly ManualResetEventSlim finished = new();
    private bool made;

    /// <summary>
    /// Virtual cameras are kept statically and would carry over from an earlier test, so the list
    /// is emptied before each one.
    /// </summary>
    public Mp4RecorderTests()
    {
        CameraDevices.ClearVirtual();
        Microphone.VirtualSource = Microphone.Tone;
    }

    public void Dispose()
    {
        Microphone.End(null);
        Microphone.VirtualSource = null;
        CameraDevices.ClearVirtual();
        Ffmpeg.ExecutablePath = "ffmpeg";
        Directory.Delete(output, true);
        log.Dispose();
    }

    [Fact]
    public void AThreeSecondRecordingFromAVirtualCameraAndMicrophoneIsA720By1280H264FileWithSound()
    {
        var clip = MediaFiles.Make("portrait.mp4", "-f", "lavfi", "-i", "testsrc=size=360x640:rate=30:duration=2", "-pix_fmt", "yuv420p");
        var device = CameraDevices.AddVirtual(clip);
        using var camera = new WebCamTexture(device.Name, 1080, 1920, 30);
        camera.Play();
        // The clip holds 60 s, so a recording of three seconds does not reach the loop's end.
        var sound = Microphone.Start(null, true, 60, 48000)!;
        // Starting at the current write position makes the player deliver sound from now on, not
        // what was captured or left empty before.
        var player = new ClipPlayer { Clip = sound, TimeSamples = Microphone.GetPosition(null), Loop = true };
        player.Play();
        var clock = new RealtimeClock();
        var recorder = NewRecorder();
        // The audio side gets the same clock that stamps the frames below, so both tracks are
        // timed from one zero.
        var audio = new AudioInput(recorder, clock, player);

        // The frame loop: a render at about 60 frames a second hands the newest camera picture to the recorder.
        while (clock.Timestamp < 3)
        {
            camera.Update();
            // Width stays 0 until the camera has delivered its first picture, and there is nothing
            // to commit before that.
            if (camera.Width > 0) recorder.CommitFrame(camera.Pixels, camera.Width, camera.Height, clock.Timestamp);
            Thread.Sleep(16);
        }
        // Taken before anything is disposed, so the time spent finishing does not count towards
        // the expected length.
        double length = clock.Timestamp;
        // The audio input goes before the recorder it feeds, so it cannot hand samples to one
        // already disposed.
        audio.Dispose();
        recorder.Dispose();
        Microphone.End(null);

        Assert.True(finished.Wait(finishWait));
        Assert.True(made);
        var path = Assert.Single(completed);
        Assert.Equal(recorder.OutputPath, path);
        Assert.Matches(@"^recording_\d{4}_\d{2}_\d{2}_\d{2}_\d{2}_\d{2}_\d{3}\.mp4$", Path.GetFileName(path));
        // The finished file must be alone in the folder: the hidden working files beside it have
        // to be gone by now.
        Assert.Equal([path], Directory.GetFiles(output));
        var probe = Probe(path);
        var video = probe.Streams.Single(s => s.Type == "video");
        // The camera picture is 360x640. The file must have the size given to NewRecorder, twice
        // that each way with the same 9:16 shape.
        Assert.Equal(("h264", 720, 1280, "30/1"), (video.Codec, video.Width, video.Height, video.Rate));
        var soundTrack = probe.Streams.Single(s => s.Type == "audio");
        Assert.Equal(("aac", 2), (soundTrack.Codec, soundTrack.Channels));
        // Ten per cent either way, so 3 s may come out as 2.7 to 3.3 s. The tracks are checked
        // separately because the container's length alone would hide one that is too short.
        Assert.InRange(probe.Duration, length * 0.9, length * 1.1);
        Assert.InRange(video.Duration, length * 0.9, length * 1.1);
        Assert.InRange(soundTrack.Duration, length * 0.9, length * 1.1);
        // The tone is there, not just padding silence.
        Assert.InRange(MeanVolume(path), -30, -10);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("video")]
    [InlineData("audio")]
    public void AnEncoderThatDiesLeavesNoFileAndNoCompletion(string which)
    {
        var clock = new RealtimeClock();
        var recorder = NewRecorder();
        // Four bytes a pixel: 36 * 64 * 4 = 9216 bytes.
        var frame = new byte[36 * 64 * 4];
        for (int i = 0; i < 10; i++)
        {
            recorder.CommitFrame(frame, 36, 64, clock.Timestamp);
            recorder.CommitSamples(new float[960], clock.Timestamp);
            Thread.Sleep(20);
        }
        var ids = recorder.EncoderProcessIds;
        // EncoderProcessIds lists the audio encoder first and the video encoder second.
        using (var encoder = Process.GetProcessById(which == "audio" ? ids[0] : ids[1])) encoder.Kill();
        // Input goes on after the kill: the commit calls must not throw, and the failure must
        // still give only one log line.
        for (int i = 0; i < 10; i++)
        {
            recorder.CommitFrame(frame, 36, 64, clock.Timestamp);
            recorder.CommitSamples(new float[960], clock.Timestamp);
            Thread.Sleep(20);
        }

        recorder.Dispose();

        Assert.True(finished.Wait(finishWait));
        Assert.False(made);
        Assert.Empty(completed);
        Assert.Empty(Directory.GetFiles(output));
        var line = Assert.Single(log.Errors);
        Assert.Contains("failed", line);
        // The encoder that was not killed must end too, so both ids are checked.
        Assert.All(ids, id => Assert.True(Wait.Until(() => Processes.IsGone(id), 5)));
    }

    [Fact]
    public void ARecordingWithoutFramesIsDroppedWithOneLine()
    {
        var recorder = NewRecorder();
        // Sound alone does not make a recording: no frame is committed, so the file is dropped
        // even though samples came in.
        recorder.CommitSamples(new float[9600], 0.1);

        recorder.Dispose();

        Assert.True(finished.Wait(finishWait));
        Assert.False(made);
        Assert.Empty(Directory.GetFiles(output));
        Assert.Contains("no frame was recorded", Assert.Single(log.Errors));
    }

    [Fact]
    public void AnEncoderThatTakesNoMoreInputIsKilledAtTheTimeLimitAndTheRecordingDropped()
    {
        // An "ffmpeg" that neither reads its input nor ends.
        var stuck = Path.Combine(Directory.CreateTempSubdirectory("pivra-stuck-").FullName, "ffmpeg");
        // With exec, sleep takes over the shell's process id. Killing that id therefore ends the
        // sleeper itself and leaves no child behind.
        File.WriteAllText(stuck, "#!/bin/sh\nexec sleep 600\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stuck, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.UserWrite);
        Ffmpeg.ExecutablePath = stuck;
        try
        {
            var recorder = NewRecorder();
            recorder.FinishTimeLimit = TimeSpan.FromSeconds(1);
            // One frame is 640 * 480 * 4 = 1228800 bytes, far more than a pipe normally buffers,
            // so writing stalls when nobody reads.
            var frame = new byte[640 * 480 * 4];
            for (int i = 0; i < 5; i++)
            {
                recorder.CommitFrame(frame, 640, 480, i / 30.0);
                Thread.Sleep(20);
            }
            var ids = recorder.EncoderProcessIds;
            Assert.Equal(2, ids.Count);

            recorder.Dispose();

            // Twenty seconds is well above the one-second limit set on the recorder, so running
            // out of it means the limit had no effect.
            Assert.True(finished.Wait(TimeSpan.FromSeconds(20)), "the finishing step waited for ever");
            Assert.False(made);
            Assert.Contains("took no more input", Assert.Single(log.Errors));
            Assert.All(ids, id => Assert.True(Wait.Until(() => Processes.IsGone(id), 5)));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(stuck)!, true);
        }
    }

    [Fact]
    public void LeftoversOfARecordingThatNeverFinishedAreRemovedAtTheNextStart()
    {
        string[] leftovers = [".recording_2026_01_02_03_04_05_006.mp4.video.mkv", ".recording_2026_01_02_03_04_05_006.mp4.audio.mkv", ".recording_2026_01_02_03_04_05_006.mp4.part"];
        // Another process's recording in progress is written to all the time; other files are not the recorder's.
        string[] kept = [".recording_2026_01_02_03_04_05_007.mp4.video.mkv", ".recording_notes.txt", "recording_2026_01_02_03_04_05_000.mp4"];
        foreach (var name in leftovers.Concat(kept)) File.WriteAllText(Path.Combine(output, name), "x");
        // The leftovers are made an hour old. The last two kept files are just as old, so they
        // must survive by their names, while the first has a leftover's name and must survive by
        // its fresh write time.
        foreach (var name in leftovers.Append(kept[1]).Append(kept[2])) File.SetLastWriteTimeUtc(Path.Combine(output, name), DateTime.UtcNow.AddHours(-1));

        var recorder = NewRecorder();
        // Listed before Dispose, because the clean-up has to happen when a recorder is created.
        // The new recorder may have files of its own here, so the checks below intersect instead
        // of comparing whole lists.
        var present = Directory.GetFiles(output).Select(Path.GetFileName).ToList();
        recorder.Dispose();
        Assert.True(finished.Wait(finishWait));

        Assert.Empty(leftovers.Intersect(present));
        Assert.Equal(kept.Order(), kept.Intersect(present).Order());
    }

    [Fact]
    public void AMissingFfmpegFailsAtTheStart()
    {
        Ffmpeg.ExecutablePath = Path.Combine(output, "no-ffmpeg");

        // The constructor itself throws, so there is no recorder to dispose and finished is never
        // set; waiting on it here would only time out.
        var e = Assert.Throws<MediaException>(NewRecorder);

        Assert.Contains("cannot start", e.Message);
        Assert.Empty(Directory.GetFiles(output));
    }

    /// <summary>
    /// Builds the recorder the tests share: 720x1280 at 30 frames a second with 48000 Hz stereo
    /// sound, written to the output folder. The handler is attached before the recorder is handed
    /// out, so no input can be committed without it.
    /// </summary>
    private Mp4Recorder NewRecorder()
    {
        var recorder = new Mp4Recorder(720, 1280, 30, 48000, 2, completed.Add, 5909760, 3, output);
        recorder.Finished += ok =>
        {
            // Stored before the event is set, because the waiting test may read it as soon as it
            // is released.
            made = ok;
            finished.Set();
        };
        return recorder;
    }

    /// <summary>
    /// Width and Height are 0 for a stream that reports no picture size, and Channels is 0 for one
    /// without sound.
    /// </summary>
    internal sealed record Stream(string Type, string Codec, int Width, int Height, string Rate, int Channels, double Duration);

    internal sealed record ProbeResult(IReadOnlyList<Stream> Streams, double Duration);

    /// <summary>The sound track's mean volume in dB, as FFmpeg's volume detector measures it.</summary>
    internal static double MeanVolume(string path)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The null output throws the decoded sound away; only the filter's report is wanted.
        foreach (var a in (string[])["-hide_banner", "-nostdin", "-i", path, "-vn", "-af", "volumedetect", "-f", "null", "-"]) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // FFmpeg writes its report to standard error. It is read to the end before waiting for the
        // exit, since a full pipe would stall the process.
        var text = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        // Moves past the label, so that for "mean_volume: -21.0 dB" the text up to " dB" parses as
        // -21.
        var at = text.IndexOf("mean_volume: ", StringComparison.Ordinal) + "mean_volume: ".Length;
        return double.Parse(text[at..text.IndexOf(" dB", at, StringComparison.Ordinal)], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs ffprobe and reads its JSON. Each stream must report a duration, since GetProperty
    /// throws when one is missing; size and channel count are optional because they depend on the
    /// stream's type.
    /// </summary>
    internal static ProbeResult Probe(string path)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["-v", "error", "-show_streams", "-show_format", "-of", "json", path]) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        using var json = JsonDocument.Parse(text);
        var streams = json.RootElement.GetProperty("streams").EnumerateArray().Select(s => new Stream(
            s.GetProperty("codec_type").GetString()!,
            s.GetProperty("codec_name").GetString()!,
            s.TryGetProperty("width", out var w) ? w.GetInt32() : 0,
            s.TryGetProperty("height", out var h) ? h.GetInt32() : 0,
            s.GetProperty("r_frame_rate").GetString()!,
            s.TryGetProperty("channels", out var c) ? c.GetInt32() : 0,
            double.Parse(s.GetProperty("duration").GetString()!, CultureInfo.InvariantCulture))).ToList();
        // ffprobe gives durations as strings with a decimal point, so they are parsed with the
        // invariant culture, whatever the machine's locale.
        double duration = double.Parse(json.RootElement.GetProperty("format").GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
        return new ProbeResult(streams, duration);
    }
}
