using System.Diagnostics;
using Pivra.Capture;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Hosting;
using Pivra.Engine.Media;
using Pivra.Net;
using Pivra.Pose;

namespace Pivra.Tests.EndToEnd;

/// <summary>
/// The whole road in the window host (under Xvfb): a virtual camera feeds the detector, the pose library finds the
/// people, and a TV-side receiver on 127.0.0.1 gets joints that match the library run directly on the same frames.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class CameraRoadTests : IDisposable
{
    private const string Astronaut = "/usr/lib/python3/dist-packages/skimage/data/astronaut.png";
    private const string Messi = "/usr/share/doc/opencv-doc/examples/data/messi5.jpg";
    private const string Vtest = "/usr/share/doc/opencv-doc/examples/data/vtest.avi";

    // The two people side by side in a 360 x 640 frame: the astronaut on the left, Messi on the right.
    private const string SideBySide = "[0]crop=300:512:40:0,scale=180:-2,pad=180:640:0:(oh-ih)/2[a];[1]crop=300:342:130:0,scale=180:-2,pad=180:640:0:(oh-ih)/2[b];[a][b]hstack";
    // The same two in a landscape frame turned a quarter counter-clockwise: upright after one clockwise turn.
    private const string Lying = "[0]scale=-2:360,crop=300:360:30:0[a];[1]crop=420:342:60:0,scale=340:-2,pad=340:360:0:(oh-ih)/2[b];[a][b]hstack,transpose=2";

    private readonly string folder = Directory.CreateTempSubdirectory("pivra-e2e-").FullName;
    private readonly LogCapture log;

    public CameraRoadTests()
    {
        TestApp.Ensure();
        log = new LogCapture();
    }

    public void Dispose()
    {
        CameraDevices.ClearVirtual();
        log.Dispose();
        Directory.Delete(folder, true);
    }

    // The webcam path mirrors the picture, so the file is mirrored first: the detector's frame is the composition.
    private string Compose(string name, string graph)
    {
        var file = Path.Combine(folder, name + ".png");
        Ffmpeg("-i", Astronaut, "-i", Messi, "-filter_complex", graph + ",hflip", file);
        return file;
    }

    private static void Ffmpeg(params string[] args)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in (string[])["-v", "error", "-y", .. args]) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, errors);
    }

    private sealed record Sent(byte[] Frame, int People);

    // Frames handed to the library in the last drive.
    private long detections;

    // Runs the road until <paramref name="messages"/> joints texts arrived; returns them with the frames they came from.
    private List<(SkeletonMsgInfo Info, Sent Frame)> Drive(string file, int orientation, int messages)
    {
        using var host = new WindowHost(new WindowHostOptions { Width = 360, Height = 640, TargetFps = 0, VSync = false, Audio = false, Resizable = false });
        host.Scene.Create("MonoManager").AddComponent<MonoManager>();
        SceneBuilder.AddCaptureObjects(host.Scene);
        using var tv = new TvLink(host.Scene);
        using var library = new PoseDetector(new PoseOptions());
        var cam = new CamManager(true, HostProfile.Desktop);
        var turn = new Orientation { value = orientation };
        var detector = new SkeletonDetecter(host.Scene, () => cam, () => tv.Net, () => turn, () => HostProfile.Desktop, library.Detect);
        var renderer = new SkeletonRenderer(host.Scene, () => detector);
        // Each detection's frame, from the index of the first joints message it sent: the frames after it that show
        // the same camera picture send that message again.
        var sent = new List<(long FirstMessage, Sent Frame)>();
        detector.Detected += n =>
        {
            if (n > 0) sent.Add((detector.MessagesSent - 1, new Sent(detector.Buffer.ToArray(), n)));
        };
        void Step() => host.RunFrame(1 / 60.0);

        tv.Connect(Step);
        CameraDevices.AddVirtual(file, "e2e camera");
        cam.Start(true);
        detector.Start();
        renderer.Start();
        tv.WaitForJoints(messages, Step, 3000);
        detector.Stop();
        renderer.Stop();
        cam.Stop();
        detections = detector.Detections;

        var joints = tv.Joints;
        Assert.True(joints.Count >= messages, $"{joints.Count} joints messages, {sent.Count} frames with people");
        Assert.True(renderer.TargetRT.RenderCount > 0);
        return [.. joints.Take(messages).Select((text, i) => (TvLink.Parse(text), sent.Last(s => s.FirstMessage <= i).Frame))];
    }

    // Each person sent matches a person the library finds directly in the same frame (mean joint distance in pixels).
    private static void AssertMatchesLibrary(SkeletonMsgInfo info, byte[] frame, int orientation, float tolerance)
    {
        using var direct = new PoseDetector(new PoseOptions { Smoothing = false });
        var record = new human();
        int found = direct.Detect(frame, 0, 360, 640, 1440, orientation, ref record);
        Assert.Equal(found, info.num);
        for (int i = 0; i < Math.Min(info.num, 2); i++)
        {
            double best = double.MaxValue;
            for (int d = 0; d < Math.Min(found, 2); d++)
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
            Assert.True(best < tolerance, $"person {i} is {best:F1} px from the nearest person found directly");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Two_people_side_by_side_reach_the_TV_where_they_stand(int orientation)
    {
        var file = Compose("two-people-" + orientation, orientation == 0 ? SideBySide : Lying);
        var received = Drive(file, orientation, 10);

        // A still picture goes through the model once; the TV still gets its joints every frame.
        Assert.Equal(1, detections);
        foreach (var (info, frame) in received)
        {
            Assert.Equal((360, 640, orientation, 2), (info.width, info.height, info.rotation, info.num));
            Assert.Equal(frame.People, info.num);
            AssertMatchesLibrary(info, frame.Frame, orientation, 3);
        }
        // The astronaut stands in the left (upright) half, Messi in the right: one head each side.
        var last = received[^1].Info;
        var upright = Enumerable.Range(0, 2).Select(i => orientation == 0 ? last.pointsArray[28 * i] : last.pointsArray[28 * i + 1]).Order().ToList();
        float half = orientation == 0 ? 180 : 320;
        Assert.True(upright[0] < half && upright[1] >= half, $"heads at {upright[0]:F0} and {upright[1]:F0}");
    }

    [Fact]
    public void People_walking_in_a_video_reach_the_TV_with_the_joints_the_library_finds()
    {
        var received = Drive(Vtest, 0, 30);

        foreach (var (info, frame) in received)
        {
            Assert.Equal((360, 640, 0), (info.width, info.height, info.rotation));
            Assert.Equal(frame.People, info.num);
            Assert.InRange(info.num, 1, 2);
        }
        // Smoothing and tracking make single frames differ a little; most frames agree closely.
        int close = received.Count(r => Agrees(r.Info, r.Frame.Frame));
        Assert.True(close >= received.Count * 2 / 3, $"{close} of {received.Count} frames agree with the library");
    }

    private static bool Agrees(SkeletonMsgInfo info, byte[] frame)
    {
        try
        {
            AssertMatchesLibrary(info, frame, 0, 25);
            return true;
        }
        catch (Xunit.Sdk.XunitException)
        {
            return false;
        }
    }
}
