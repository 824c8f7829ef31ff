using System.Globalization;
using System.Text.RegularExpressions;

namespace Pivra.Tests.EndToEnd;

/// <summary>Checks a clip the app recorded with the camera screen's buttons against what the app's log says of it.</summary>
internal static class RecordedClip
{
    /// <summary>
    /// The clip is 720 x 1280 H.264 with AAC sound, and lasts the time between the start and the stop button
    /// (at least <paramref name="waited"/> seconds, the script's wait between them) within 0.3 s.
    /// </summary>
    public static void AssertRecorded(string clip, string log, double waited)
    {
        var (video, _, audio, duration) = Ffmpeg.Probe(clip);
        Assert.Equal("h264 720x1280", video);
        Assert.Equal("aac", audio);
        // The stop lands a frame or two after the wait, later on a busy machine; the recorder logs the picture it
        // took and the time since the start button. That time must cover the wait, the picture must cover all but the
        // set-up of that time, and the clip must last as long as both, within 0.3 s.
        var stopped = Regex.Match(log, @"recording stopped after (\d+\.\d+) s of (\d+\.\d+) s since its start");
        Assert.True(stopped.Success, log);
        double span = double.Parse(stopped.Groups[1].Value, CultureInfo.InvariantCulture);
        double pressed = double.Parse(stopped.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.InRange(pressed, waited, 60);
        Assert.InRange(span, pressed - 0.3, pressed);
        Assert.InRange(duration, pressed - 0.3, pressed + 0.3);
        Assert.InRange(duration, span - 0.3, span + 0.3);
    }
}
