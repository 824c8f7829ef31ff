/*
 * Pumps the standard output of one FFmpeg child into a clip until the limit is reached, the owner
 * disposes the reader or the output ends. The constructor starts the child and then the thread, so
 * samples may arrive before it returns. `stopping` separates a wanted end from a failure: it is
 * set before the process is disposed, so the read that this breaks off ends without a log line.
 */
using System.Runtime.InteropServices;

namespace Pivra.Engine.Media;

/// <summary>Reads FFmpeg's mono float samples on a thread of its own into a clip; a failure is logged once.</summary>
internal sealed class MicrophoneReader : IDisposable
{
    private static readonly TimeSpan joinWait = TimeSpan.FromSeconds(2);
    private readonly MediaProcess process;
    private readonly Thread thread;
    /// <summary>
    /// Samples to record before ending; null records until disposed.
    /// </summary>
    private readonly long? limit;
    private volatile bool stopping;
    private volatile bool failed;

    public MicrophoneReader(MicrophoneClip clip, IEnumerable<string> arguments, long? limit)
    {
        Clip = clip;
        this.limit = limit;
        process = MediaProcess.Start("microphone", Ffmpeg.ExecutablePath, arguments);
        thread = new Thread(Run) { IsBackground = true, Name = "microphone" };
        thread.Start();
    }

    public MicrophoneClip Clip { get; }

    public bool Failed => failed;

    public int ProcessId => process.Id;

    public void Dispose()
    {
        stopping = true;
        process.Dispose();
        // A thread that joined itself would wait out all of `joinWait`.
        if (Thread.CurrentThread != thread) thread.Join(joinWait);
    }

    private void Run()
    {
        // About 20 ms of samples a read, so the clip's write position moves smoothly.
        var bytes = new byte[Math.Max(4, Clip.Frequency / 50) * 4];
        // Bytes of an unfinished sample, 0 to 3. The buffer holds at least 16, so a read never
        // asks for zero bytes and a result of 0 means the output ended.
        int carry = 0;
        long total = 0;
        try
        {
            while (true)
            {
                int got = process.Output.Read(bytes, carry, bytes.Length - carry);
                if (got == 0) break;
                // A pipe read can end inside a sample: 10 bytes give 8 usable, and the other 2
                // move to the front for the next read to complete.
                int usable = (carry + got) / 4 * 4;
                var samples = MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, usable));
                // With a limit of 48000 and 47900 written, a read of 200 samples keeps 100.
                if (limit is { } max && total + samples.Length > max) samples = samples[..(int)(max - total)];
                Clip.Write(samples);
                total += samples.Length;
                if (limit is { } end && total >= end)
                {
                    stopping = true;
                    process.Dispose();
                    return;
                }
                carry = carry + got - usable;
                Array.Copy(bytes, usable, bytes, 0, carry);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Treated below like the end of the output.
        }
        if (stopping) return;
        // Output can end before the child does; without these waits the exit code could still be
        // null and the last error line unread.
        process.WaitForExit(joinWait);
        process.WaitForErrorEnd(joinWait);
        var last = process.LastErrorLine;
        Diagnostics.Log.Error(total == 0
            ? $"microphone could not be opened: ffmpeg exited with code {process.ExitCode}{(last.Length > 0 ? ": " + last : "")}"
            : $"microphone stopped recording: ffmpeg exited with code {process.ExitCode}{(last.Length > 0 ? ": " + last : "")}");
        // Set after logging, so whoever sees `Failed` finds the reason in the log.
        failed = true;
        process.Dispose();
    }
}
