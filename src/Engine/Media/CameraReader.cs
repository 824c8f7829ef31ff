using System.Globalization;
using System.Text.RegularExpressions;

namespace Pivra.Engine.Media;

/// <summary>
/// Runs FFmpeg on one camera device and reads its raw RGBA frames on a thread of its own into a
/// <see cref="FrameExchange"/>. The frame size is what FFmpeg announces for its output stream (a webcam may not
/// give the size asked for). A failure is logged once and leaves <see cref="Failed"/> set; <see cref="Dispose"/>
/// always ends the process.
/// </summary>
internal sealed partial class CameraReader : IDisposable
{
    private static readonly TimeSpan sizeWait = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan joinWait = TimeSpan.FromSeconds(2);

    private readonly CameraDevice device;
    private readonly MediaProcess process;
    private readonly Thread thread;
    private readonly ManualResetEventSlim sizeKnown = new();
    private bool inOutputSection;
    private int width;
    private int height;
    private volatile bool stopping;
    private volatile bool failed;

    private CameraReader(CameraDevice device, int requestedWidth, int requestedHeight, int requestedRate)
    {
        this.device = device;
        process = MediaProcess.Start("camera " + device.Name, Ffmpeg.ExecutablePath,
            Arguments(device, requestedWidth, requestedHeight, requestedRate), OnErrorLine);
        thread = new Thread(Run) { IsBackground = true, Name = "camera " + device.Name };
        thread.Start();
    }

    /// <summary>The frames read so far; the newest is taken by the main thread.</summary>
    public FrameExchange Frames { get; } = new();

    /// <summary>Frame width in pixels; 0 until FFmpeg announced it.</summary>
    public int Width => Volatile.Read(ref width);

    /// <summary>Frame height in pixels; 0 until FFmpeg announced it.</summary>
    public int Height => Volatile.Read(ref height);

    /// <summary>True once the device failed to open or stopped delivering frames.</summary>
    public bool Failed => failed;

    /// <summary>The FFmpeg process id (tests check that it is gone after a stop).</summary>
    public int ProcessId => process.Id;

    /// <summary>Starts reading the device; throws <see cref="MediaException"/> when FFmpeg cannot be started.</summary>
    public static CameraReader Open(CameraDevice device, int requestedWidth, int requestedHeight, int requestedRate) =>
        new(device, requestedWidth, requestedHeight, requestedRate);

    /// <summary>The FFmpeg arguments that turn the device into raw RGBA frames on standard output.</summary>
    internal static List<string> Arguments(CameraDevice device, int requestedWidth, int requestedHeight, int requestedRate)
    {
        var args = new List<string>(Ffmpeg.CommonArguments);
        switch (device.Kind)
        {
            case CameraDeviceKind.Webcam:
                args.AddRange(["-f", "v4l2",
                    "-framerate", requestedRate.ToString(CultureInfo.InvariantCulture),
                    "-video_size", $"{requestedWidth}x{requestedHeight}",
                    "-i", device.Source]);
                break;
            case CameraDeviceKind.VideoFile:
                // -re paces the decode at the file's own frame rate; the loop makes it a camera that never ends.
                // Slice threads only: frame threads hold back one frame per thread, half a second on this machine.
                args.AddRange(["-re", "-stream_loop", "-1", "-thread_type", "slice", "-i", Ffmpeg.FileUrl(device.Source)]);
                break;
            case CameraDeviceKind.StillImage:
                // One decode is enough: the picture never changes.
                args.AddRange(["-i", Ffmpeg.FileUrl(device.Source), "-frames:v", "1"]);
                break;
        }
        args.AddRange(["-map", "0:v:0", "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        return args;
    }

    /// <summary>Ends the process and the reader; any thread, more than once. Failures after this are not logged.</summary>
    public void Dispose()
    {
        stopping = true;
        process.Dispose();
        if (Thread.CurrentThread != thread) thread.Join(joinWait);
    }

    private void Run()
    {
        long frames = 0;
        try
        {
            var output = process.Output;
            Span<byte> firstByte = stackalloc byte[1];
            // Blocks until FFmpeg writes its first frame or ends; no polling.
            if (output.Read(firstByte) == 0)
            {
                Fail(frames);
                return;
            }
            if (!sizeKnown.Wait(sizeWait))
            {
                Fail(frames, "FFmpeg did not announce the frame size");
                return;
            }
            int frameBytes = Width * Height * 4;
            var back = new byte[frameBytes];
            back[0] = firstByte[0];
            output.ReadExactly(back.AsSpan(1));
            while (true)
            {
                Frames.Publish(ref back);
                frames++;
                if (back.Length != frameBytes) back = new byte[frameBytes];
                if (output.Read(back.AsSpan(0, 1)) == 0) break;
                output.ReadExactly(back.AsSpan(1));
            }
            if (device.Kind != CameraDeviceKind.StillImage || frames == 0) Fail(frames);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            Fail(frames);
        }
        catch (Exception e)
        {
            // The reader thread must never take the process down with it.
            Fail(frames, e.Message);
        }
        finally
        {
            if (failed) process.Dispose();
        }
    }

    private void Fail(long frames, string? reason = null)
    {
        if (stopping) return;
        process.WaitForExit(joinWait);
        process.WaitForErrorEnd(joinWait);
        string detail = reason ?? Describe(process.ExitCode, process.LastErrorLine);
        Diagnostics.Log.Error(frames == 0
            ? $"camera \"{device.Name}\" could not be opened ({device.Source}): {detail}"
            : $"camera \"{device.Name}\" stopped delivering frames: {detail}");
        // Set after the line is written, so whoever sees the failure finds its reason in the log.
        failed = true;
    }

    private static string Describe(int? exitCode, string lastLine)
    {
        var code = exitCode is { } c ? $"ffmpeg exited with code {c}" : "ffmpeg closed its output";
        return lastLine.Length == 0 ? code : $"{code}: {lastLine}";
    }

    private void OnErrorLine(string line)
    {
        if (line.StartsWith("Output #0", StringComparison.Ordinal))
        {
            inOutputSection = true;
            return;
        }
        if (!inOutputSection || sizeKnown.IsSet || !line.Contains("Video:", StringComparison.Ordinal)) return;
        var match = OutputSize().Match(line);
        if (!match.Success) return;
        Volatile.Write(ref width, int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
        Volatile.Write(ref height, int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
        sizeKnown.Set();
    }

    [GeneratedRegex(@", (\d+)x(\d+)[ ,\[]")]
    private static partial Regex OutputSize();
}
