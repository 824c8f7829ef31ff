using System.Diagnostics;

namespace Pivra.Engine.Tests.Media;

/// <summary>The sample pictures and small clips made once per test run with FFmpeg's own test sources.</summary>
internal static class MediaFiles
{
    public const string Vtest = "/usr/share/doc/opencv-doc/examples/data/vtest.avi";
    public const string Messi = "/usr/share/doc/opencv-doc/examples/data/messi5.jpg";

    private static readonly Lazy<string> folder = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "pivra-media-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // Kept for the whole run, then gone with it.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        };
        return dir;
    });

    public static string Folder => folder.Value;

    /// <summary>A half-second 160 x 120 clip at 30 frames per second (loops quickly).</summary>
    public static string ShortClip => Make("short.mp4", "-f", "lavfi", "-i", "testsrc=size=160x120:rate=30:duration=0.5",
        "-pix_fmt", "yuv420p");

    /// <summary>A text file that is neither a video nor an image.</summary>
    public static string NotAVideo
    {
        get
        {
            var path = Path.Combine(Folder, "notes.mp4");
            if (!File.Exists(path)) File.WriteAllText(path, "this is not a video\n");
            return path;
        }
    }

    /// <summary>Runs ffmpeg once to make a file in the test folder (kept for later tests).</summary>
    public static string Make(string name, params string[] args)
    {
        var path = Path.Combine(Folder, name);
        if (File.Exists(path)) return path;
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-y", .. args, path]) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000) || p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err.Result);
        return path;
    }
}
