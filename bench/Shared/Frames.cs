using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

/// <summary>The road benchmarks' pictures and figures: ffmpeg calls, raw frames, free ports, delays, percentiles.</summary>
internal static class Frames
{
    public const string Astronaut = "/usr/lib/python3/dist-packages/skimage/data/astronaut.png";
    public const string Messi = "/usr/share/doc/opencv-doc/examples/data/messi5.jpg";
    /// <summary>The two people side by side in a 360 x 640 frame, mirrored because the webcam path mirrors it back.</summary>
    public const string SideBySide = "[0]crop=300:512:40:0,scale=180:-2,pad=180:640:0:(oh-ih)/2[a];[1]crop=300:342:130:0,scale=180:-2,pad=180:640:0:(oh-ih)/2[b];[a][b]hstack,hflip";

    public static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    /// <summary>
    /// Milliseconds from each detection's camera upload to its joints' arrival, sorted. The first arrival after a
    /// detection's send is its message: the message before it arrives long before it is sent.
    /// </summary>
    public static List<double> Delays(long[] arrivals, IEnumerable<(long Sent, long Upload)> detections)
    {
        var delays = new List<double>();
        int next = 0;
        foreach (var (sent, upload) in detections)
        {
            while (next < arrivals.Length && arrivals[next] < sent) next++;
            if (next < arrivals.Length) delays.Add((arrivals[next] - upload) * 1000.0 / Stopwatch.Frequency);
        }
        delays.Sort();
        return delays;
    }

    public static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>The picture file as RGBA bytes.</summary>
    public static byte[] Raw(string file)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["-v", "error", "-i", file, "-f", "rawvideo", "-pix_fmt", "rgba", "-"]) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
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
