using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using Pivra.Engine.Diagnostics;

namespace Pivra.Engine.Media;

/// <summary>
/// Records RGBA frames and PCM samples, each stamped by a <see cref="RealtimeClock"/>, into an H.264/AAC MP4 file
/// named "recording_" + local time "yyyy_MM_dd_HH_mm_ss_fff" + ".mp4" in the output folder.
/// <para>
/// Two FFmpeg encoders run side by side, each fed through its own standard input by a writer thread (video from
/// the first frame on, scaled to the recorder's size; audio from the start), into hidden intermediate files; on
/// <see cref="Dispose"/> their inputs are closed and a third run copies both streams into the MP4. One input per
/// encoder means neither can stall waiting on the other's pipe, and the MP4 appears under its name only once it is
/// complete, after which the completion callback gets its path (on a background thread). When any step fails the
/// recording is dropped with one log line: its files are deleted and the callback is not called.
/// </para>
/// <para>
/// The stamps decide the timing: video is written at a constant frame rate, each slot taking the newest frame
/// committed by its time (repeated when the camera was slower); audio is padded with silence when it lags the clock
/// and trimmed when it runs ahead, so both tracks last as long as the recording did. Committing never blocks:
/// frames the video writer had no time for are overwritten, samples wait in a queue.
/// </para>
/// </summary>
public sealed class Mp4Recorder : IDisposable
{
    /// <summary>How far audio may drift from the clock before it is padded or trimmed.</summary>
    private const double AudioSlackSeconds = 0.1;

    /// <summary>A hidden file not written for this long belongs to no running recording.</summary>
    private static readonly TimeSpan LeftoverAge = TimeSpan.FromSeconds(30);

    private static readonly HashSet<string> running = [];

    private readonly object gate = new();
    private readonly Action<string> completion;
    private readonly string videoPath;
    private readonly string audioPath;
    private readonly string partPath;
    private readonly ManualResetEventSlim done = new();
    private readonly BlockingCollection<byte[]> audioQueue = new(new ConcurrentQueue<byte[]>());
    private readonly Thread audioThread;
    private readonly MediaProcess audioEncoder;
    private MediaProcess? videoEncoder;
    private Thread? videoThread;
    private byte[]? pendingFrame;
    private byte[] spareFrame = [];
    private long pendingSlot = -1;
    private int inputWidth;
    private int inputHeight;
    private long audioWritten;
    private bool finishing;
    private volatile string? failure;

    /// <summary>Starts a recording; throws <see cref="MediaException"/> when the encoder cannot be started.</summary>
    public Mp4Recorder(int width, int height, int frameRate, int sampleRate, int channels, Action<string> completion,
        int bitrate, int keyframeIntervalSeconds, string outputFolder)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentNullException.ThrowIfNull(completion);
        Width = width;
        Height = height;
        FrameRate = frameRate;
        SampleRate = sampleRate;
        Channels = channels;
        Bitrate = bitrate;
        KeyframeIntervalSeconds = keyframeIntervalSeconds;
        this.completion = completion;
        Directory.CreateDirectory(outputFolder);
        var name = "recording_" + DateTime.Now.ToString("yyyy_MM_dd_HH_mm_ss_fff", CultureInfo.InvariantCulture) + ".mp4";
        OutputPath = Path.Combine(outputFolder, name);
        videoPath = Path.Combine(outputFolder, "." + name + ".video.mkv");
        audioPath = Path.Combine(outputFolder, "." + name + ".audio.mkv");
        partPath = Path.Combine(outputFolder, "." + name + ".part");
        RemoveLeftovers(outputFolder);
        lock (running) running.Add(OutputPath);
        try
        {
            audioEncoder = MediaProcess.Start("audio encoder", Ffmpeg.ExecutablePath, AudioArguments());
        }
        catch
        {
            lock (running) running.Remove(OutputPath);
            throw;
        }
        audioThread = new Thread(WriteAudio) { IsBackground = true, Name = "recorder audio" };
        audioThread.Start();
    }

    /// <summary>Video width in pixels.</summary>
    public int Width { get; }
    /// <summary>Video height in pixels.</summary>
    public int Height { get; }
    /// <summary>Video frames a second.</summary>
    public int FrameRate { get; }
    /// <summary>Audio samples a second.</summary>
    public int SampleRate { get; }
    /// <summary>Audio channels.</summary>
    public int Channels { get; }
    /// <summary>Video bits a second.</summary>
    public int Bitrate { get; }
    /// <summary>Seconds between key frames.</summary>
    public int KeyframeIntervalSeconds { get; }

    /// <summary>Where the finished MP4 appears.</summary>
    public string OutputPath { get; }

    /// <summary>
    /// Longest wait of the finishing step for each encoder's writer thread and for each FFmpeg run; an encoder that
    /// takes no more input and does not end is killed then, and the recording is dropped.
    /// </summary>
    public TimeSpan FinishTimeLimit { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>The encoder process ids running now (tests kill one to see a failing encoder).</summary>
    internal IReadOnlyList<int> EncoderProcessIds
    {
        get
        {
            lock (gate) return videoEncoder == null ? [audioEncoder.Id] : [audioEncoder.Id, videoEncoder.Id];
        }
    }

    /// <summary>
    /// Waits at most <paramref name="limit"/> for the finishing step that <see cref="Dispose"/> started (the completion
    /// callback included); true once it is over. Quitting waits here, or the process would end the step half way.
    /// </summary>
    public bool WaitUntilFinished(TimeSpan limit) => done.Wait(limit);

    /// <summary>Raised on a background thread once the recording was finished or dropped (true when the file was made).</summary>
    public event Action<bool>? Finished;

    /// <summary>
    /// Hands over one frame (RGBA, top row first) stamped with the clock's time. The first frame fixes the input size;
    /// frames of another size are skipped. Any thread; never blocks on the encoder.
    /// </summary>
    public void CommitFrame(ReadOnlySpan<byte> rgba, int width, int height, double timestamp)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Mp4Recorder.CommitFrame: the pixels do not match the size", nameof(rgba));
        lock (gate)
        {
            if (finishing || failure != null) return;
            if (videoEncoder == null && !StartVideo(width, height)) return;
            if (width != inputWidth || height != inputHeight) return;
            if (spareFrame.Length != rgba.Length) spareFrame = new byte[rgba.Length];
            rgba.CopyTo(spareFrame);
            (pendingFrame, spareFrame) = (spareFrame, pendingFrame ?? []);
            pendingSlot = Math.Max(pendingSlot, (long)(timestamp * FrameRate));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Hands over interleaved samples (-1 to 1, <see cref="Channels"/> a frame) stamped with the clock's time at their end. Any thread.</summary>
    public void CommitSamples(ReadOnlySpan<float> samples, double timestamp)
    {
        int frames = samples.Length / Channels;
        samples = samples[..(frames * Channels)];
        lock (gate)
        {
            if (finishing || failure != null) return;
            long expectedEnd = (long)(timestamp * SampleRate);
            long slack = (long)(AudioSlackSeconds * SampleRate);
            long end = audioWritten + frames;
            // Lagging (the microphone started late or paused): silence first. Running ahead: drop the oldest samples.
            long silence = Math.Max(0, expectedEnd - slack - end);
            long excess = silence > 0 ? 0 : Math.Min(frames, Math.Max(0, end - (expectedEnd + slack)));
            frames -= (int)excess;
            if (silence + frames == 0) return;
            samples = samples[(int)(excess * Channels)..];
            var bytes = new byte[(silence + frames) * Channels * sizeof(float)];
            MemoryMarshal.AsBytes(samples).CopyTo(bytes.AsSpan((int)(silence * Channels * sizeof(float))));
            audioWritten += silence + frames;
            audioQueue.Add(bytes);
        }
    }

    /// <summary>Ends the recording: the encoders finish in the background, then the MP4 is made and reported.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (finishing) return;
            finishing = true;
            Monitor.PulseAll(gate);
        }
        audioQueue.CompleteAdding();
        new Thread(Finish) { IsBackground = true, Name = "recorder finish" }.Start();
    }

    private bool StartVideo(int width, int height)
    {
        try
        {
            videoEncoder = MediaProcess.Start("video encoder", Ffmpeg.ExecutablePath, VideoArguments(width, height));
        }
        catch (MediaException e)
        {
            failure = "the video encoder could not be started: " + e.Message;
            return false;
        }
        inputWidth = width;
        inputHeight = height;
        videoThread = new Thread(WriteVideo) { IsBackground = true, Name = "recorder video" };
        videoThread.Start();
        return true;
    }

    private void WriteVideo()
    {
        long written = 0;
        var frame = Array.Empty<byte>();
        try
        {
            var input = videoEncoder!.Input;
            while (true)
            {
                long slot;
                lock (gate)
                {
                    while (pendingFrame == null && !finishing) Monitor.Wait(gate);
                    if (pendingFrame == null) break;
                    // The frame written last becomes the next commit's buffer, so steady recording allocates nothing.
                    if (spareFrame.Length == 0) spareFrame = frame;
                    (frame, pendingFrame) = (pendingFrame, null);
                    slot = pendingSlot;
                }
                // Fill every slot up to this frame's time: a slow camera repeats frames, a fast one loses some.
                for (; written <= slot; written++) input.Write(frame);
            }
            input.Close();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            failure ??= "the video encoder stopped taking frames: " + Describe(videoEncoder!);
        }
    }

    private void WriteAudio()
    {
        try
        {
            var input = audioEncoder.Input;
            foreach (var bytes in audioQueue.GetConsumingEnumerable()) input.Write(bytes);
            input.Close();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            failure ??= "the audio encoder stopped taking samples: " + Describe(audioEncoder);
        }
    }

    private void Finish()
    {
        bool made = false;
        try
        {
            JoinWriter(audioThread, audioEncoder, "audio");
            if (videoThread != null) JoinWriter(videoThread, videoEncoder!, "video");
            if (failure == null) failure = Ended(audioEncoder, "audio encoder", FinishTimeLimit);
            if (failure == null) failure = videoEncoder == null ? "no frame was recorded" : Ended(videoEncoder, "video encoder", FinishTimeLimit);
            if (failure == null)
            {
                using var mux = MediaProcess.Start("recording mux", Ffmpeg.ExecutablePath, MuxArguments());
                failure = Ended(mux, "mux", FinishTimeLimit);
            }
            if (failure == null)
            {
                File.Move(partPath, OutputPath, overwrite: true);
                made = true;
            }
        }
        catch (Exception e) when (e is MediaException or IOException or UnauthorizedAccessException)
        {
            failure ??= e.Message;
        }
        finally
        {
            audioEncoder.Dispose();
            videoEncoder?.Dispose();
            foreach (var path in (string[])[videoPath, audioPath, partPath]) TryDelete(path);
            lock (running) running.Remove(OutputPath);
        }
        if (made)
        {
            completion(OutputPath);
        }
        else
        {
            Log.Error($"recording {Path.GetFileName(OutputPath)} failed: {failure}");
        }
        Finished?.Invoke(made);
        done.Set();
    }

    // A writer blocked on an encoder that takes no more input is freed by killing that encoder (its pipe breaks).
    private void JoinWriter(Thread writer, MediaProcess encoder, string what)
    {
        if (writer.Join(FinishTimeLimit)) return;
        failure ??= $"the {what} encoder took no more input for {FinishTimeLimit.TotalSeconds:0.#} s";
        encoder.Kill();
        writer.Join(FinishTimeLimit);
    }

    // Hidden files of a recording that never finished (the app was killed, the machine went down): not this
    // process's running recordings, and not written lately, so another process's recording is never touched.
    private static void RemoveLeftovers(string folder)
    {
        string[] candidates;
        try
        {
            candidates = Directory.GetFiles(folder, ".recording_*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var path in candidates)
        {
            var name = Path.GetFileName(path);
            int end = name.IndexOf(".mp4.", StringComparison.Ordinal);
            if (end < 0 || !(name.EndsWith(".video.mkv", StringComparison.Ordinal) || name.EndsWith(".audio.mkv", StringComparison.Ordinal) || name.EndsWith(".part", StringComparison.Ordinal))) continue;
            lock (running)
                if (running.Contains(Path.Combine(folder, name[1..(end + 4)]))) continue;
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(path) < LeftoverAge) continue;
            TryDelete(path);
        }
    }

    private static string? Ended(MediaProcess process, string what, TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            process.Kill();
            return $"the {what} did not finish";
        }
        process.WaitForErrorEnd(TimeSpan.FromSeconds(2));
        return process.ExitCode == 0 ? null : $"the {what} failed: {Describe(process)}";
    }

    private static string Describe(MediaProcess process)
    {
        process.WaitForExit(TimeSpan.FromSeconds(2));
        var code = process.ExitCode is { } c ? $"ffmpeg exited with code {c}" : "ffmpeg closed its input";
        return process.LastErrorLine.Length == 0 ? code : $"{code}: {process.LastErrorLine}";
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftover intermediate files are harmless; they never carry the recording's name.
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private List<string> AudioArguments() =>
    [
        .. Ffmpeg.CommonArguments,
        "-f", "f32le", "-ar", Number(SampleRate), "-ac", Number(Channels), "-i", "pipe:0",
        "-c:a", "aac", "-b:a", "128k", "-f", "matroska", "-y", Url(audioPath),
    ];

    private List<string> VideoArguments(int width, int height) =>
    [
        .. Ffmpeg.CommonArguments,
        "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "-framerate", Number(FrameRate), "-i", "pipe:0",
        "-vf", $"scale={Width}:{Height},format=yuv420p",
        "-c:v", "libx264", "-preset", "veryfast", "-b:v", Number(Bitrate),
        "-g", Number(Math.Max(1, KeyframeIntervalSeconds * FrameRate)),
        "-r", Number(FrameRate), "-f", "matroska", "-y", Url(videoPath),
    ];

    private List<string> MuxArguments() =>
    [
        .. Ffmpeg.CommonArguments,
        "-i", Url(videoPath), "-i", Url(audioPath),
        "-map", "0:v:0", "-map", "1:a:0", "-c", "copy", "-movflags", "+faststart", "-f", "mp4", "-y", Url(partPath),
    ];

    private static string Url(string path) => Ffmpeg.FileUrl(path);
}
