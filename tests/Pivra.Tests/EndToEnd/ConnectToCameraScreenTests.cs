using System.Collections.Concurrent;
using Pivra.Core;
using Pivra.Engine.Hosting;
using Pivra.Pose;

namespace Pivra.Tests.EndToEnd;

/// <summary>
/// The app's window (under the test run's virtual screen) with a virtual camera showing two people, and a TV-side
/// receiver in this process on a loopback subnet of its own: one press of connect brings the link, the camera screen
/// and both people's joints at the TV; the orientation shortcut then turns the screen to its landscape form, where its
/// own buttons record a clip into the videos folder.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class ConnectToCameraScreenTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pivra-connect-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void ConnectBringsTheCameraScreenAndBothPeoplesJointsAndTheScreenTurnedSidewaysRecordsAClip()
    {
        var frame = Path.Combine(dir, "two-people.png");
        TwoPeople.Compose(TwoPeople.SideBySide, frame);
        var camera = Path.Combine(dir, "camera.png");
        // Mirrored, because the webcam path mirrors it back.
        Ffmpeg.Run("-i", frame, "-vf", "hflip", camera);
        string subnet = $"127.{Random.Shared.Next(60, 100)}.{Random.Shared.Next(0, 256)}";
        string tv = subnet + ".1";

        TestApp.Ensure();
        using var host = new HeadlessHost();
        host.Scene.Create("MonoManager").AddComponent<MonoManager>();
        var joints = new ConcurrentQueue<string>();
        var server = TvLink.Receiver(host.Scene, tv, joints);
        host.Step();

        var (code, output, errors) = PivraProcess.Run([
            "--camera", camera, "--microphone", "tone", "--address", subnet + ".2",
            "--do", "wait:1", "--do", "press:btn_connect", "--do", "wait:8",
            "--do", $"shot:{Path.Combine(dir, "portrait.png")}",
            "--do", "key:b", "--do", "wait:1",
            "--do", $"shot:{Path.Combine(dir, "landscape.png")}",
            // Three seconds recorded on the landscape screen while the joints stream on.
            "--do", "press:content/side/btn_record", "--do", "press:content/side/recordCtrl/of/btn",
            "--do", "wait:3", "--do", "press:content/side/recordCtrl/on/btn",
            // A step that cannot be done ends the app naming the topmost screen.
            "--do", "press:no_such_button"],
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(dir, "data"), ["XDG_VIDEOS_DIR"] = Path.Combine(dir, "Videos") },
            90, () => host.Step());
        server.Release();
        string log = output + errors;

        Assert.True(code == 3, log);

        Assert.Contains("udp connect callback " + tv, log);
        Assert.Contains("topmost screen: CamPanel_H", log);
        Assert.True(new FileInfo(Path.Combine(dir, "portrait.png")).Length > 10_000);
        Assert.True(new FileInfo(Path.Combine(dir, "landscape.png")).Length > 10_000);
        RecordedClip.AssertRecorded(Assert.Single(Directory.GetFiles(Path.Combine(dir, "Videos", "Pivra"))), log, 3);

        // Upright, both people reach the TV where the pose library finds them in the same frame.
        var upright = joints.Select(TvLink.Parse).Where(j => j.rotation == 0).ToList();
        Assert.True(upright.Count >= 30, $"{upright.Count} upright joints messages");
        using var direct = new PoseDetector(new PoseOptions { Smoothing = false });
        var record = new human();
        Assert.Equal(2, direct.Detect(Ffmpeg.Rgba(frame), 0, 360, 640, 1440, 0, ref record));
        foreach (var info in upright.TakeLast(10))
        {
            Assert.Equal((360, 640, 2), (info.width, info.height, info.num));
            TvLink.AssertMatches(info, 2, record, 3);
        }
    }
}
