namespace Pivra.Engine.Media;

/// <summary>
/// Where the FFmpeg tools live. Every camera, microphone and encoder of the media layer runs one of them as a
/// child process driven through pipes. Set the paths before opening a device (tests point them at a missing file).
/// </summary>
public static class Ffmpeg
{
    /// <summary>The ffmpeg executable; a bare name is looked up on PATH.</summary>
    public static string ExecutablePath { get; set; } = "ffmpeg";

    /// <summary>The ffprobe executable; a bare name is looked up on PATH.</summary>
    public static string ProbePath { get; set; } = "ffprobe";

    /// <summary>The options every run starts with: no banner, no keyboard, no progress lines, informative log.</summary>
    internal static IEnumerable<string> CommonArguments => ["-hide_banner", "-nostdin", "-nostats", "-loglevel", "info"];

    /// <summary>A file path as an FFmpeg input, pinned to the file protocol so a name never reads as a URL or an option.</summary>
    public static string FileUrl(string path) => "file:" + Path.GetFullPath(path);
}
