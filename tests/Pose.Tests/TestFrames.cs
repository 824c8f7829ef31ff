using System.Diagnostics;
using System.Globalization;

namespace Pivra.Pose.Tests;

/// <summary>RGBA pictures decoded by ffmpeg from the sample files, and turns of them.</summary>
internal static class TestFrames
{
    public const string Messi = "/usr/share/doc/opencv-doc/examples/data/messi5.jpg";
    public const string Vtest = "/usr/share/doc/opencv-doc/examples/data/vtest.avi";

    /// <summary>Messi upright in a 360 x 640 portrait frame, as the camera screen makes it.</summary>
    public const string PortraitFilter = "scale=-2:640:flags=bicubic,pad=max(iw\\,360):640:(ow-iw)/2:0,crop=360:640";

    /// <summary>Messi upright in a 640 x 360 landscape view.</summary>
    public const string LandscapeFilter = "scale=640:-2:flags=bicubic,crop=640:360";

    /// <summary>Decodes <paramref name="count"/> frames of <paramref name="width"/> x <paramref name="height"/> after <paramref name="filter"/>.</summary>
    public static List<byte[]> Read(string source, string filter, int width, int height, int count = 1, double start = 0)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        string[] seek = start > 0 ? ["-ss", start.ToString(CultureInfo.InvariantCulture)] : [];
        foreach (var arg in (string[])["-v", "error", .. seek, "-i", source, "-vf", filter, "-frames:v", count.ToString(CultureInfo.InvariantCulture), "-f", "rawvideo", "-pix_fmt", "rgba", "-"])
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        using var all = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(all);
        Assert.True(process.WaitForExit(60_000), "ffmpeg did not finish");
        var size = width * height * 4;
        var bytes = all.ToArray();
        Assert.True(bytes.Length >= size, $"ffmpeg gave {bytes.Length} bytes: {errors.Result}");
        return Enumerable.Range(0, bytes.Length / size).Select(i => bytes.AsSpan(i * size, size).ToArray()).ToList();
    }

    /// <summary>The picture turned a quarter-turn counter-clockwise; width and height swap.</summary>
    public static byte[] TurnCounterClockwise(byte[] rgba, int width, int height)
    {
        var turned = new byte[rgba.Length];
        // New (x, y) shows old (width - 1 - y, x); the new picture is height wide.
        for (var y = 0; y < width; y++)
            for (var x = 0; x < height; x++)
                rgba.AsSpan(((x * width) + (width - 1 - y)) * 4, 4).CopyTo(turned.AsSpan((y * height + x) * 4, 4));
        return turned;
    }
}
