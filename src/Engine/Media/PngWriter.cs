using System.Globalization;

namespace Pivra.Engine.Media;

/// <summary>Writes an RGBA picture to a PNG file through FFmpeg (no window or GPU needed).</summary>
public static class PngWriter
{
    /// <summary>Writes the picture (RGBA, top row first); throws <see cref="MediaException"/> when FFmpeg fails.</summary>
    public static void Save(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("PngWriter.Save: the pixels do not match the size", nameof(rgba));
        var full = Path.GetFullPath(path);
        using var process = MediaProcess.Start("png writer", Ffmpeg.ExecutablePath,
        [
            .. Ffmpeg.CommonArguments,
            "-f", "rawvideo", "-pix_fmt", "rgba",
            "-s", string.Create(CultureInfo.InvariantCulture, $"{width}x{height}"), "-i", "pipe:0",
            "-frames:v", "1", "-f", "image2", "-c:v", "png", "-update", "1", "-y", Ffmpeg.FileUrl(full),
        ]);
        try
        {
            process.Input.Write(rgba);
            process.Input.Close();
        }
        catch (IOException)
        {
            // FFmpeg ended early; its exit code and last line say why.
        }
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)) || process.ExitCode != 0)
        {
            process.WaitForErrorEnd(TimeSpan.FromSeconds(2));
            throw new MediaException($"could not write \"{full}\": {process.LastErrorLine}");
        }
    }
}
