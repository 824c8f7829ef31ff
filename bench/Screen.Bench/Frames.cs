/*
 * Runs ffmpeg as a child process to make or decode pictures, shifts raw pictures sideways and
 * picks quantiles from sorted figures.
 */
using System.Diagnostics;

/// <summary>The benchmark's pictures and figures: ffmpeg calls, raw frames, percentiles.</summary>
internal static class Frames
{
    /// <summary>
    /// The list must be sorted ascending. The index is cut to a whole number and capped at the last
    /// entry: 0.99 of 900 values reads index 891, and an empty list gives NaN.
    /// </summary>
    public static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    /// <summary>The picture file as RGBA bytes.</summary>
    public static byte[] Raw(string file)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["-v", "error", "-i", file, "-f", "rawvideo", "-pix_fmt", "rgba", "-"]) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Standard error is drained in the background while the pixels are copied, so ffmpeg
        // cannot stall on either pipe.
        _ = p.StandardError.ReadToEndAsync();
        using var all = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(all);
        p.WaitForExit();
        return all.ToArray();
    }

    /// <summary>A 360 x 640 RGBA picture moved right by some pixels.</summary>
    public static byte[] Shifted(byte[] rgba, int dx)
    {
        const int Stride = 360 * 4;
        var moved = new byte[rgba.Length];
        // Rows are copied one by one so pixels don't wrap into the next; with dx 2, 1432 of 1440
        // bytes move and the left two pixels stay zero.
        for (int y = 0; y < 640; y++)
            rgba.AsSpan(y * Stride, Stride - dx * 4).CopyTo(moved.AsSpan(y * Stride + dx * 4));
        return moved;
    }

    public static void Ffmpeg(params string[] args)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in (string[])["-v", "error", "-y", .. args]) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg: " + errors);
    }
}
