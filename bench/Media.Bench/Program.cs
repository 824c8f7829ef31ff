/*
 * Works in two stages on one virtual camera fed from a cached clip. Five textures are opened one
 * after another for the start latency, then one more is polled in a paced loop for the remaining
 * figures. A poll that brings a new frame adds one sample to the upload list and one to the delay
 * list. Too few frames in either stage end the run through Fail with exit code 1.
 */
using System.Diagnostics;
using Pivra.Engine.Media;

namespace Pivra.Media.Bench;

/// <summary>
/// Camera figures for a 1280 x 720 virtual camera at 30 frames per second, taken the way the frame loop takes them
/// (one take a frame at 60 frames per second): frames delivered per second, main-thread time per upload, delay from
/// the reader's hand-over to the texture, and the start latency to the first frame.
/// Run: dotnet run -c Release --project bench/Media.Bench [seconds]
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        Usage.Check(args, "usage: Media.Bench [SECONDS]   (10 unless given; run under xvfb-run -a)\nA 1280 x 720 virtual camera at 30 fps: frames delivered a second, upload cost, hand-over delay, start latency.", Usage.OptionalPositive);
        double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
        var clip = MakeClip();
        var device = CameraDevices.AddVirtual(clip, "bench 1280x720");

        var starts = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            // Disposed at the end of each pass, so every start opens a texture of its own with the
            // previous one gone.
            using var t = new WebCamTexture(device.Name, 1280, 720, 30);
            var watch = Stopwatch.StartNew();
            t.Play();
            // Polled about once a millisecond, which is also roughly how finely the latency is
            // resolved.
            while (!t.Update())
            {
                if (watch.Elapsed.TotalSeconds > 10) return Fail("no first frame within 10 s");
                Thread.Sleep(1);
            }
            starts.Add(watch.Elapsed.TotalMilliseconds);
        }

        using var texture = new WebCamTexture(device.Name, 1280, 720, 30);
        texture.Play();
        var uploads = new List<double>();
        var delays = new List<double>();
        var frameTime = TimeSpan.FromSeconds(1.0 / 60);
        var run = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        long first = -1;
        while (run.Elapsed.TotalSeconds < seconds)
        {
            long before = Stopwatch.GetTimestamp();
            // Timed on every pass but kept only when a frame came: at 30 fps in a 60 fps loop,
            // about half the takes bring nothing.
            bool fresh = texture.Update();
            long after = Stopwatch.GetTimestamp();
            if (fresh)
            {
                if (first < 0) first = before;
                uploads.Add(Stopwatch.GetElapsedTime(before, after).TotalMilliseconds);
                delays.Add(texture.LastFrameDelayTicks * 1000.0 / Stopwatch.Frequency);
            }
            // The deadline moves on by a fixed step from the start of the run, so sleep errors
            // don't add up. If the first pass takes 20 ms, the wait is 16.7 - 20, below zero; the
            // next pass starts at once and is due at 33.3 ms.
            next += frameTime;
            var wait = next - run.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        // A rate needs at least one interval between two frames.
        if (uploads.Count < 2) return Fail("too few frames");
        double span = Stopwatch.GetElapsedTime(first).TotalSeconds;
        Console.WriteLine($"camera 1280x720 @ 30 fps (virtual, {Path.GetFileName(clip)}), {seconds:0} s, frame loop at 60 fps");
        // The first frame only opens the span, so 301 frames over 10 s make 30.0 a second.
        Console.WriteLine($"  frames delivered per second: {(uploads.Count - 1) / span:0.0}");
        Console.WriteLine($"  main-thread upload per frame: median {Percentile(uploads, 50):0.000} ms, p99 {Percentile(uploads, 99):0.000} ms");
        Console.WriteLine($"  delay decode -> texture:      median {Percentile(delays, 50):0.00} ms, p99 {Percentile(delays, 99):0.00} ms");
        Console.WriteLine($"  start latency to first frame: median {Percentile(starts, 50):0} ms, max {starts.Max():0} ms (5 starts)");
        return 0;
    }

    /// <summary>
    /// Nearest rank on a sorted copy. For five values the median is index ceil(2.5) - 1 = 2, and
    /// p99 is index ceil(4.95) - 1 = 4, the largest. The list must not be empty.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        int index = (int)Math.Ceiling(p / 100 * sorted.Count) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Count - 1)];
    }

    /// <summary>
    /// The clip stays in the temporary folder and later runs reuse it, so new ffmpeg arguments take
    /// effect only under a new file name or once the old file is deleted.
    /// </summary>
    private static string MakeClip()
    {
        var path = Path.Combine(Path.GetTempPath(), "pivra-bench-1280x720-30.mp4");
        if (File.Exists(path)) return path;
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=30:duration=10", "-pix_fmt", "yuv420p", path])
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        return path;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("media bench: " + why);
        return 1;
    }
}
