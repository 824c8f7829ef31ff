using System.Collections.Concurrent;
using System.Diagnostics;
using Pivra.Core;
using Pivra.Engine.Hosting;
using Pivra.Net;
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
    private const string Astronaut = "/usr/lib/python3/dist-packages/skimage/data/astronaut.png";
    private const string Messi = "/usr/share/doc/opencv-doc/examples/data/messi5.jpg";
    // The astronaut left, Messi right, in a 360 x 640 frame; mirrored, because the webcam path mirrors it back.
    private const string SideBySide = "[0]crop=300:512:40:0,scale=180:-2,pad=180:640:0:(oh-ih)/2[a];[1]crop=300:342:130:0,scale=180:-2,pad=180:640:0:(oh-ih)/2[b];[a][b]hstack";

    private readonly string dir = Directory.CreateTempSubdirectory("pivra-connect-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static void Ffmpeg(params string[] args)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in (string[])["-v", "error", "-y", .. args]) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, errors);
    }

    private static byte[] Rgba(string file)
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

    // Runs the app to its end, stepping the receiver's host meanwhile; bounded to 90 seconds.
    private (int Code, string Log) RunApp(HeadlessHost host, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pivra.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        start.Environment["XDG_VIDEOS_DIR"] = Path.Combine(dir, "Videos");
        using var app = Process.Start(start)!;
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        var watch = Stopwatch.StartNew();
        while (!app.HasExited && watch.Elapsed < TimeSpan.FromSeconds(90))
        {
            host.Step();
            Thread.Sleep(10);
        }
        if (!app.HasExited) app.Kill(true);
        app.WaitForExit();
        return (app.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void ConnectBringsTheCameraScreenAndBothPeoplesJointsAndTheScreenTurnedSidewaysRecordsAClip()
    {
        var frame = Path.Combine(dir, "two-people.png");
        Ffmpeg("-i", Astronaut, "-i", Messi, "-filter_complex", SideBySide, frame);
        var camera = Path.Combine(dir, "camera.png");
        Ffmpeg("-i", frame, "-vf", "hflip", camera);
        string subnet = $"127.{Random.Shared.Next(60, 100)}.{Random.Shared.Next(0, 256)}";
        string tv = subnet + ".1";

        TestApp.Ensure();
        using var host = new HeadlessHost();
        host.Scene.Create("MonoManager").AddComponent<MonoManager>();
        var server = host.Scene.Create("NetServer").AddComponent<NetServer>();
        server.Address = tv;
        server.TcpPorts = [0];
        var joints = new ConcurrentQueue<string>();
        server.ReceiveTap = text =>
        {
            if (text.StartsWith(MsgHeader.Joints, StringComparison.Ordinal)) joints.Enqueue(text);
        };
        host.Step();

        var (code, log) = RunApp(host, [
            "--camera", camera, "--microphone", "tone", "--address", subnet + ".2",
            "--do", "wait:1", "--do", "press:btn_connect", "--do", "wait:8",
            "--do", $"shot:{Path.Combine(dir, "portrait.png")}",
            "--do", "key:b", "--do", "wait:1",
            "--do", $"shot:{Path.Combine(dir, "landscape.png")}",
            // Three seconds recorded on the landscape screen while the joints stream on.
            "--do", "press:content/side/btn_record", "--do", "press:content/side/recordCtrl/of/btn",
            "--do", "wait:3", "--do", "press:content/side/recordCtrl/on/btn",
            // A step that cannot be done ends the app naming the topmost screen.
            "--do", "press:no_such_button"]);
        server.Release();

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
        Assert.Equal(2, direct.Detect(Rgba(frame), 0, 360, 640, 1440, 0, ref record));
        foreach (var info in upright.TakeLast(10))
        {
            Assert.Equal((360, 640, 2), (info.width, info.height, info.num));
            for (int i = 0; i < 2; i++)
            {
                double best = double.MaxValue;
                for (int d = 0; d < 2; d++)
                {
                    double sum = 0;
                    int n = 0;
                    for (int k = 0; k < 14; k++)
                    {
                        var p = record.skeletons[d].points[k];
                        if (p.detect == 0) continue;
                        sum += Math.Sqrt(Math.Pow(p.x - info.pointsArray[28 * i + 2 * k], 2) + Math.Pow(p.y - info.pointsArray[28 * i + 2 * k + 1], 2));
                        n++;
                    }
                    if (n > 0) best = Math.Min(best, sum / n);
                }
                Assert.True(best < 3, $"person {i} is {best:F1} px from the nearest person found directly");
            }
        }
    }
}
