/*
 * Runs ffmpeg as a child process and cuts its raw output into arrays of one frame each. The caller
 * may get fewer frames than it asked for, but never an empty list: that case throws with ffmpeg's
 * error text.
 */
using System.Diagnostics;

namespace Pivra.Pose.Bench;

/// <summary>Camera-sized RGBA frames (360 x 640, scaled to fill the height, centre-cropped) decoded by ffmpeg.</summary>
internal static class FfmpegFrames
{
    public const int Width = 360;
    public const int Height = 640;
    /// <summary>
    /// A 640 x 480 source becomes 854 x 640 and is cropped to the middle 360 columns; only narrower
    /// pictures are padded. The sizes repeat Width and Height and must change with them.
    /// </summary>
    public const string Filter = "scale=-2:640:flags=bicubic,pad=max(iw\\,360):640:(ow-iw)/2:0,crop=360:640";

    public static List<byte[]> Read(string source, int count, double startSeconds = 0)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        string[] seek = startSeconds > 0 ? ["-ss", startSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)] : [];
        foreach (var arg in (string[])["-v", "error", .. seek, "-i", source, "-vf", Filter, "-frames:v", count.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "rawvideo", "-pix_fmt", "rgba", "-"])
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Read alongside the frames, since a full error pipe would block ffmpeg.
        var errors = process.StandardError.ReadToEndAsync();
        var frames = new List<byte[]>();
        var stream = process.StandardOutput.BaseStream;
        while (true)
        {
            var frame = new byte[Width * Height * 4];
            var read = 0;
            // A pipe may hand over less than a frame at a time.
            while (read < frame.Length)
            {
                var n = stream.Read(frame, read, frame.Length - read);
                if (n == 0)
                    break;
                read += n;
            }
            if (read < frame.Length)
                break;
            frames.Add(frame);
        }
        process.WaitForExit();
        if (frames.Count == 0)
            throw new InvalidOperationException($"ffmpeg gave no frames from {source}: {errors.Result.Trim()}");
        return frames;
    }
}
