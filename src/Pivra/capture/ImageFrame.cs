using System.Diagnostics;
using System.Globalization;
using Pivra.Engine.Media;

namespace Pivra.Capture;

/// <summary>
/// Decodes any picture ffmpeg reads into the 360 x 640 RGBA frame the camera screen gives the detector:
/// scaled to fill the height and centre-cropped (centred on black when narrower); a 360 x 640 picture is used as it is.
/// </summary>
internal static class ImageFrame
{
    public const int Width = 360;
    public const int Height = 640;

    /// <summary>The frame's bytes, or null with <paramref name="error"/> saying why.</summary>
    public static byte[]? Read(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path))
        {
            error = $"{path}: no such file";
            return null;
        }
        // As a file: URL, so a name never reads as an option ("-x.jpg") or another protocol ("a:b.jpg").
        var input = Ffmpeg.FileUrl(path);
        var size = Run(Ffmpeg.ProbePath, ["-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height", "-of", "csv=p=0", input], out var probeError);
        if (size is null)
        {
            error = $"{path}: not a picture ffmpeg can read ({probeError})";
            return null;
        }
        var asIs = System.Text.Encoding.ASCII.GetString(size).Trim() == $"{Width},{Height}";
        string[] filter = asIs ? [] : ["-vf", $"scale=-2:{Height}:flags=bicubic,pad=max(iw\\,{Width}):{Height}:(ow-iw)/2:0,crop={Width}:{Height}"];
        var frame = Run(Ffmpeg.ExecutablePath, ["-v", "error", "-i", input, .. filter, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgba", "-"], out var decodeError);
        if (frame is null || frame.Length != Width * Height * 4)
        {
            error = $"{path}: ffmpeg could not make a {Width} x {Height} frame ({decodeError})";
            return null;
        }
        return frame;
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
