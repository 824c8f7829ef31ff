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
        var (code, _, err) = PivraProcess.Run(args, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(dir, "data"), ["XDG_VIDEOS_DIR"] = Videos });
        return (code, err);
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
        // The one error is the last step's: the pose model loaded and the recording was made.
        Assert.Single(err.Split('\n'), line => line.StartsWith("[error]", StringComparison.Ordinal));
        var clip = Assert.Single(Directory.GetFiles(Path.Combine(Videos, "Pivra")));
        Assert.Matches(@"/recording_\d{4}(_\d{2}){5}_\d{3}\.mp4$", clip);
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "data"), "*.mp4", SearchOption.AllDirectories));
        RecordedClip.AssertRecorded(clip, err, 3);
    }
}

