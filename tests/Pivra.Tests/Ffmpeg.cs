using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Pivra.Tests;

/// <summary>The system's FFmpeg and FFprobe, for making test pictures and checking what the app wrote.</summary>
internal static class Ffmpeg
{
    /// <summary>Runs ffmpeg quietly, overwriting its output; fails the test on an error.</summary>
    public static void Run(params string[] args)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in (string[])["-v", "error", "-y", .. args]) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, errors);
    }

    /// <summary>The picture's pixels, RGBA.</summary>
    public static byte[] Rgba(string file)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["-v", "error", "-i", file, "-f", "rawvideo", "-pix_fmt", "rgba", "-"]) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        _ = p.StandardError.ReadToEndAsync();
        using var all = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(all);
        Assert.True(p.WaitForExit(30_000));
        return all.ToArray();
    }

    /// <summary>A clip's video as "codec WxH", its frame rate as "N/D", its sound's codec and its length in seconds.</summary>
    public static (string Video, string Rate, string Audio, double Duration) Probe(string path)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true };
        foreach (var a in (string[])["-v", "error", "-show_streams", "-show_format", "-of", "json", path]) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        using var json = JsonDocument.Parse(text);
        string video = "", rate = "", audio = "";
        foreach (var s in json.RootElement.GetProperty("streams").EnumerateArray())
        {
            if (s.GetProperty("codec_type").GetString() == "video")
            {
                video = $"{s.GetProperty("codec_name").GetString()} {s.GetProperty("width").GetInt32()}x{s.GetProperty("height").GetInt32()}";
                rate = s.GetProperty("r_frame_rate").GetString()!;
            }
            else
            {
                audio = s.GetProperty("codec_name").GetString()!;
            }
        }
        var duration = double.Parse(json.RootElement.GetProperty("format").GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
        return (video, rate, audio, duration);
    }

    /// <summary>The loudest sample of a clip's sound in dB below full scale (-91 or lower is digital silence).</summary>
    public static double PeakVolume(string path)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in (string[])["-hide_banner", "-nostats", "-i", path, "-map", "0:a:0", "-af", "volumedetect", "-f", "null", "-"]) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var text = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, text);
        var peak = System.Text.RegularExpressions.Regex.Match(text, @"max_volume: (-?[\d.]+|-inf) dB");
        Assert.True(peak.Success, text);
        return peak.Groups[1].Value == "-inf" ? double.NegativeInfinity : double.Parse(peak.Groups[1].Value, CultureInfo.InvariantCulture);
    }
}
