using System.Diagnostics;
using System.Globalization;
using Pivra.Engine.Media;

namespace Pivra.Capture;

/// <summary>
/// Decodes any picture ffmpeg reads into the 360 x 640 RGBA frame the camera screen gives the detector:
/// scaled to 640 pixels high and centre-cropped (centred on black when narrower); a 360 x 640 picture is used as it
/// is. Offsets are even, so a picture with halved colour resolution is cut where its colours are.
/// </summary>
internal static class ImageFrame
{
    public const int Width = 360;
    public const int Height = 640;

    /// <summary>The frame's bytes and the part of the picture they show, or null with <paramref name="error"/> saying why.</summary>
    public static byte[]? Read(string path, out FrameCrop crop, out string? error)
    {
        error = null;
        crop = default;
        if (Directory.Exists(path))
        {
            error = $"{path}: a folder, not a picture";
            return null;
        }
        if (!File.Exists(path))
        {
            error = $"{path}: no such file";
            return null;
        }
        // As a file: URL, so a name never reads as an option ("-x.jpg") or another protocol ("a:b.jpg").
        var input = Ffmpeg.FileUrl(path);
        var size = Run(Ffmpeg.ProbePath, ["-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height", "-of", "csv=p=0", input], out var probeError);
        var parts = size is null ? [] : System.Text.Encoding.ASCII.GetString(size).Trim().Split(',');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height) || width == 0 || height == 0)
        {
            error = $"{path}: not a picture ffmpeg can read ({probeError})";
            return null;
        }
        var (filter, used) = Fit(width, height);
        var frame = Run(Ffmpeg.ExecutablePath, ["-v", "error", "-i", input, .. filter, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgba", "-"], out var decodeError);
        if (frame is null || frame.Length != Width * Height * 4)
        {
            error = $"{path}: ffmpeg could not make a {Width} x {Height} frame ({decodeError})";
            return null;
        }
        crop = used;
        return frame;
    }

    // The filter that makes the frame of a picture of the given size, and the part of the picture the frame shows.
    private static (string[] Filter, FrameCrop Crop) Fit(int width, int height)
    {
        if (width == Width && height == Height) return ([], new FrameCrop(width, height, 0, 0, width, height));
        // The width ffmpeg's "-2" would give: the picture's proportions at 640 high, to the nearest even number.
        int scaled = Math.Max(2, 2 * (int)Math.Round(width * (double)Height / height / 2, MidpointRounding.AwayFromZero));
        double perPixel = (double)width / scaled;
        string scale = string.Create(CultureInfo.InvariantCulture, $"scale={scaled}:{Height}:flags=bicubic,");
        if (scaled >= Width)
        {
            int left = (scaled - Width) / 2 & ~1;
            return (["-vf", scale + string.Create(CultureInfo.InvariantCulture, $"crop={Width}:{Height}:{left}:0")],
                new FrameCrop(width, height, left * perPixel, 0, Width * perPixel, height));
        }
        int margin = (Width - scaled) / 2 & ~1;
        return (["-vf", scale + string.Create(CultureInfo.InvariantCulture, $"pad={Width}:{Height}:{margin}:0")],
            new FrameCrop(width, height, -margin * perPixel, 0, Width * perPixel, height));
    }

    private static byte[]? Run(string tool, string[] args, out string error)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        var errors = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        error = errors.Result.Trim();
        if (error.Length == 0)
            error = "exit code " + process.ExitCode.ToString(CultureInfo.InvariantCulture);
        return process.ExitCode == 0 ? output.ToArray() : null;
    }
}
