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
    private const string Vtest = "/usr/share/doc/opencv-doc/examples/data/vtest.avi";
    // The two people in a landscape frame turned a quarter counter-clockwise: upright after one clockwise turn.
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
        TwoPeople.Compose(graph + ",hflip", file);
        return file;
    }

    private sealed record Sent(byte[] Frame, int People);

    // Frames handed to the library in the last drive, and each of them in order, with people or without.
    private long detections;
    private readonly List<Sent> history = [];

    // Runs the road until <paramref name="messages"/> joints texts arrived and returns them with the frames they came
    // from; with <paramref name="perDetection"/>, until that many detections with people sent theirs, and returns the
    // first text of each (the ones after it, on frames that show the same camera picture, are the same text).
    private List<(SkeletonMsgInfo Info, Sent Frame)> Drive(string file, int orientation, int messages, bool perDetection = false)
    {
        // Paced, as the app is, if four times faster: a frame that shows nothing new costs next to nothing, so an
        // unpaced loop would send the last joints again thousands of times a second, more than the receiver takes.
        using var host = new WindowHost(new WindowHostOptions { Width = 360, Height = 640, TargetFps = 240, VSync = false, Audio = false, Resizable = false });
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
        history.Clear();
        detector.Detected += n =>
        {
            history.Add(new Sent(detector.Buffer.ToArray(), n));
            if (n > 0) sent.Add((detector.MessagesSent - 1, history[^1]));
        };
        void Step() => host.RunFrame(1 / 60.0);

        tv.Connect(Step);
        CameraDevices.AddVirtual(file, "e2e camera");
        cam.Start(true);
        detector.Start();
        renderer.Start();
        // The camera gives pictures at the video's own rate whatever the frame rate, so the wait is in time, not frames.
        if (perDetection) Wait.Until(() => sent.Count >= messages, 30, Step);
        tv.WaitForJoints(perDetection && sent.Count >= messages ? (int)sent[messages - 1].FirstMessage + 1 : messages, Step, 3000);
        detector.Stop();
        renderer.Stop();
        cam.Stop();
        detections = detector.Detections;

        var joints = tv.Joints;
        Assert.True(renderer.TargetRT.RenderCount > 0);
        if (perDetection)
        {
            Assert.True(sent.Count >= messages && joints.Count > sent[messages - 1].FirstMessage, $"{joints.Count} joints messages, {sent.Count} detections with people");
            return [.. sent.Take(messages).Select(s => (TvLink.Parse(joints[(int)s.FirstMessage]), s.Frame))];
        }
        Assert.True(joints.Count >= messages, $"{joints.Count} joints messages, {sent.Count} frames with people");
        return [.. joints.Take(messages).Select((text, i) => (TvLink.Parse(text), sent.Last(s => s.FirstMessage <= i).Frame))];
    }

    // Each person sent matches a person the library finds directly in the same frame (mean joint distance in pixels).
    private static void AssertMatchesLibrary(SkeletonMsgInfo info, byte[] frame, int orientation, float tolerance)
    {
        using var direct = new PoseDetector(new PoseOptions { Smoothing = false });
        var record = new human();
        int found = direct.Detect(frame, 0, 360, 640, 1440, orientation, ref record);
        TvLink.AssertMatches(info, found, record, tolerance);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Two_people_side_by_side_reach_the_TV_where_they_stand(int orientation)
    {
        var file = Compose("two-people-" + orientation, orientation == 0 ? TwoPeople.SideBySide : Lying);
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
        var received = Drive(Vtest, 0, 30, perDetection: true);

        foreach (var (info, frame) in received)
        {
            Assert.Equal((360, 640, 0), (info.width, info.height, info.rotation));
            Assert.Equal(frame.People, info.num);
            Assert.InRange(info.num, 1, 2);
        }
        // The library seeing the same frames in the same order keeps the same people (tracking has a memory); its
        // smoothing runs on the clock, so the replay differs a little.
        using var replay = new PoseDetector(new PoseOptions());
        var record = new human();
        var sentOf = received.ToDictionary(r => r.Frame, r => r.Info);
        int close = 0;
        foreach (var frame in history)
        {
            int found = replay.Detect(frame.Frame, 0, 360, 640, 1440, 0, ref record);
            if (sentOf.TryGetValue(frame, out var info) && Agrees(info, found, record)) close++;
        }
        Assert.True(close >= received.Count * 9 / 10, $"{close} of {received.Count} frames agree with the library");
    }

    private static bool Agrees(SkeletonMsgInfo info, int found, human record)
    {
        try
        {
            TvLink.AssertMatches(info, found, record, 25);
            return true;
        }
        catch (Xunit.Sdk.XunitException)
        {
            return false;
        }
    }
}
