using System.Collections.Concurrent;
using Pivra.Capture;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Hosting;
using Pivra.Engine.Media;
using Pivra.Pose;
using Pivra.Tests.Net;

namespace Pivra.Tests.EndToEnd;

/// <summary>
/// The road in the window host (under Xvfb) while the pose library changes its thread count: a new picture of two
/// people every frame, the detector, and a TV-side receiver on 127.0.0.1.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class ThreadChangeRoadTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pivra-threads-").FullName;
    private readonly LogCapture log;

    public ThreadChangeRoadTests()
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

    [Fact]
    public void A_change_of_threads_detects_every_picture_and_sends_each_joints_message_once()
    {
        var file = Path.Combine(folder, "two-people.png");
        TwoPeople.Compose(TwoPeople.SideBySide + ",hflip", file);
        using var host = new WindowHost(new WindowHostOptions { Width = 360, Height = 640, TargetFps = 240, VSync = false, Audio = false, Resizable = false });
        host.Scene.Create("MonoManager").AddComponent<MonoManager>();
        SceneBuilder.AddCaptureObjects(host.Scene);
        using var tv = new TvLink(host.Scene);
        var notes = new ConcurrentQueue<string>();
        // A budget no detection keeps: the library adds a thread each time it has judged the count in use.
        using var library = new PoseDetector(new PoseOptions { DetectBudgetMs = 0.001, Note = notes.Enqueue });
        int start = library.Threads;
        var threadsOfDetection = new List<int>();
        int Detect(ReadOnlySpan<byte> image, int format, int width, int height, int stride, int rotation, ref human record)
        {
            threadsOfDetection.Add(library.Threads);
            return library.Detect(image, format, width, height, stride, rotation, ref record);
        }
        var cam = new CamManager(true, HostProfile.Desktop);
        var turn = new Orientation();
        var detector = new SkeletonDetecter(host.Scene, () => cam, () => tv.Net, () => turn, () => HostProfile.Desktop, Detect);
        var people = new List<int>();
        detector.Detected += people.Add;
        void Step() => host.RunFrame(1 / 60.0);

        tv.Connect(Step);
        CameraDevices.AddVirtual(file, "threads camera");
        cam.Start(true);
        detector.Start();
        Wait.Until(() => cam.HasDevice && detector.Detections > 0, 10, Step);
        Assert.True(cam.HasDevice, "the camera did not start");

        // A new picture before every frame's detection: the two people moved by a pixel or two.
        var picture = ((WebCam)cam.Cam).Texture!.Texture!;
        var still = picture.Pixels.ToArray();
        var moved = Enumerable.Range(0, 8).Select(i => Shifted(still, picture.Width, i)).ToArray();
        int uploaded = 0;
        void Feed() => picture.SetPixels(moved[uploaded++ % moved.Length]);
        long detections0 = detector.Detections, sent0 = detector.MessagesSent;
        // The joints of the detections so far may still be on their way: count the received ones once all have come.
        Assert.True(Wait.Until(() => tv.Joints.Count >= sent0), $"{tv.Joints.Count} of {sent0} joints messages arrived before the change");
        int received0 = tv.Joints.Count, people0 = people.Count, first = threadsOfDetection.Count;
        MonoManager.OnUpdate += Feed;
        try
        {
            // Until the detections ran 30 times with a count made while they went on.
            Wait.Until(() => threadsOfDetection.Count(t => t > start) >= 30, 20, Step);
        }
        finally
        {
            MonoManager.OnUpdate -= Feed;
        }
        long detections = detector.Detections - detections0, sent = detector.MessagesSent - sent0;
        tv.WaitForJoints(received0 + (int)sent, Step, 0);
        detector.Stop();
        cam.Stop();

        var counts = threadsOfDetection[first..];
        Assert.True(counts.Count(t => t > start) >= 30, $"threads {string.Join(",", counts.Distinct())} over {counts.Count} detections; notes: {string.Join(" | ", notes)}");
        Assert.Contains(notes, n => n.StartsWith($"pose threads {start} → {start + 1}: median detect", StringComparison.Ordinal) && n.Contains("made in", StringComparison.Ordinal));
        // Every picture detected once, each detection's message sent once, and all of them received.
        Assert.Equal(uploaded, detections);
        Assert.All(people[people0..], n => Assert.Equal(2, n));
        Assert.Equal(detections, sent);
        Assert.Equal(sent, tv.Joints.Count - received0);
    }

    private static byte[] Shifted(byte[] rgba, int width, int dx)
    {
        int stride = width * 4;
        var moved = new byte[rgba.Length];
        for (int y = 0; y < rgba.Length / stride; y++)
            rgba.AsSpan(y * stride, stride - dx * 4).CopyTo(moved.AsSpan(y * stride + dx * 4));
        return moved;
    }
}
