using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Pivra.Tests.EndToEnd;

/// <summary>
/// A clip recorded through the camera screen's own buttons in the real app window (under the test run's virtual
/// screen), the screen opened with the main screen's preview button: the virtual camera, the detector, the overlay
/// renderer and the recorder as the app wires them.
/// </summary>
public sealed class CameraScreenRecordingTests : IDisposable
{
    private const string Vtest = "/usr/share/doc/opencv-doc/examples/data/vtest.avi";
    private readonly string dir = Directory.CreateTempSubdirectory("pivra-rec-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private string Videos => Path.Combine(dir, "Videos");

    private (int Code, string Err) Pivra(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pivra.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(dir, "cache");
        start.Environment["XDG_VIDEOS_DIR"] = Videos;
        using var p = Process.Start(start)!;
        _ = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(true);
            p.WaitForExit();
            return (-1, "timed out");
        }
        return (p.ExitCode, err.Result);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThreeSecondsRecordedWithTheScreensButtonsAreA720By1280H264ClipWithSoundInTheVideosFolder(bool turnHalfway)
    {
        string address = $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";
        // Turned halfway by the orientation shortcut, the stop button is pressed on the landscape screen, the topmost one.
        string[] middle = turnHalfway ? ["--do", "wait:1.5", "--do", "key:b", "--do", "wait:1.5"] : ["--do", "wait:3"];
        var (code, err) = Pivra(["--camera", Vtest, "--microphone", "tone", "--address", address,
            "--do", "wait:0.5",
            "--do", "press:btn_preview",
            "--do", "wait:2",
            "--do", "press:content/side/btn_record",
            "--do", "press:content/side/recordCtrl/of/btn",
            .. middle,
            "--do", "press:content/side/recordCtrl/on/btn",
            // A step that cannot be done ends the app naming the topmost screen, the form the turn left; it comes
            // right after the stop, so the clip is still being made when the app quits and must not be lost.
            "--do", "press:no_such_button"]);

        Assert.True(code == 3, err);
        Assert.Contains($"topmost screen: {(turnHalfway ? "CamPanel_H" : "CamPanel_V")}", err);
        Assert.DoesNotContain("no frame was recorded", err);
        var clip = Assert.Single(Directory.GetFiles(Path.Combine(Videos, "Pivra")));
        Assert.Matches(@"/recording_\d{4}(_\d{2}){5}_\d{3}\.mp4$", clip);
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "data"), "*.mp4", SearchOption.AllDirectories));
        var (video, audio, duration) = Probe(clip);
        Assert.Equal("h264 720x1280", video);
        Assert.Equal("aac", audio);
        // The stop lands a frame or two after the 3 s wait, later on a busy machine; the recorder logs the picture it
        // took and the time since the start button. That time must cover the wait, the picture must cover all but the
        // set-up of that time, and the clip must last as long as both, within 0.3 s.
        var stopped = Regex.Match(err, @"recording stopped after (\d+\.\d+) s of (\d+\.\d+) s since its start");
        Assert.True(stopped.Success, err);
        double span = double.Parse(stopped.Groups[1].Value, CultureInfo.InvariantCulture);
        double pressed = double.Parse(stopped.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.InRange(pressed, 3, 60);
        Assert.InRange(span, pressed - 0.3, pressed);
        Assert.InRange(duration, pressed - 0.3, pressed + 0.3);
        Assert.InRange(duration, span - 0.3, span + 0.3);
    }

    private static (string Video, string Audio, double Duration) Probe(string path)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true };
        foreach (var a in (string[])["-v", "error", "-show_streams", "-show_format", "-of", "json", path]) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        using var json = JsonDocument.Parse(text);
        string video = "", audio = "";
        foreach (var s in json.RootElement.GetProperty("streams").EnumerateArray())
        {
            if (s.GetProperty("codec_type").GetString() == "video")
                video = $"{s.GetProperty("codec_name").GetString()} {s.GetProperty("width").GetInt32()}x{s.GetProperty("height").GetInt32()}";
            else
                audio = s.GetProperty("codec_name").GetString()!;
        }
        var duration = double.Parse(json.RootElement.GetProperty("format").GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
        return (video, audio, duration);
    }
}
