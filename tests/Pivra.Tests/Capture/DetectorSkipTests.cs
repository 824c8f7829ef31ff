using Pivra.Capture;
using Pivra.Device;
using Pivra.Engine.Media;
using Pivra.Engine.UI;
using Pivra.Pose;
using Pivra.Tests.EndToEnd;

namespace Pivra.Tests.Capture;

/// <summary>
/// The detector on a running camera (a still picture as the webcam, headless): a frame whose camera picture was
/// already detected is not detected again, yet the TV gets its message with the same joints; a new camera frame,
/// a new orientation or a new mirroring is detected.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class DetectorSkipTests : IDisposable
{
    private const string Messi = "/usr/share/doc/opencv-doc/examples/data/messi5.jpg";
    private readonly OverlayRig rig = new();
    private readonly TvLink tv;
    private readonly CamManager cam = new(true, HostProfile.Desktop);
    private readonly SkeletonDetecter detector;
    private readonly RawImage source;
    private int people = 2;
    private int detectCalls;

    public DetectorSkipTests()
    {
        tv = new TvLink(rig.App.Scene);
        detector = new SkeletonDetecter(rig.App.Scene, () => cam, () => tv.Net, () => rig.Orientation, () => HostProfile.Desktop, Detect)
        {
            ReadBack = OverlayRig.BlankReadBack,
        };
        source = rig.App.Scene.Find("Canvas_SkeletonDetecter/RawImage")!.GetComponent<RawImage>()!;
        // The TV is connected before the detector starts, so that arrived messages can be compared
        // with all those sent.
        tv.Connect(() => rig.App.Step());
        CameraDevices.AddVirtual(Messi, "skip camera");
        CameraDevices.Preferred = "skip camera";
        cam.Start(true);
        detector.Start();
        // Gives up after 1000 steps, at least two seconds of sleeping; a camera that never
        // delivered then fails the assertion below with 0 calls.
        for (int i = 0; i < 1000 && detectCalls == 0; i++)
        {
            rig.App.Step();
            Thread.Sleep(2);
        }
        Assert.Equal(1, detectCalls);
    }

    public void Dispose()
    {
        rig.App.Host.BindToCallingThread();
        detector.Stop();
        cam.Stop();
        // The camera choice and the virtual list are static, so they would carry over into later
        // tests.
        CameraDevices.Preferred = null;
        CameraDevices.ClearVirtual();
        tv.Dispose();
        rig.Dispose();
    }

    // Every call finds the people somewhere else, so a message tells which call it came from.
    private int Detect(ReadOnlySpan<byte> image, int format, int width, int height, int stride, int orientation, ref human record)
    {
        detectCalls++;
        // Person 0 gets x = call number and person 1 gets 100 more: the first call gives 1 and
        // 101, the second 2 and 102.
        for (int i = 0; i < 2; i++)
            for (int j = 0; j < skeleton.PointCount; j++)
                record.skeletons[i].points[j] = new point { x = 100 * i + detectCalls, y = j, detect = 1 };
        return people;
    }

    // Waits (bounded) until every joints text sent so far has arrived, and returns them all.
    private IReadOnlyList<string> Arrived()
    {
        Wait.Until(() => tv.Joints.Count >= detector.MessagesSent, 1);
        return tv.Joints;
    }

    /// <summary>
    /// The texture the detector's source element shows; Apply on it counts as a new camera frame
    /// even with no pixel changed.
    /// </summary>
    private Engine.Rendering.Texture2D Picture => (Engine.Rendering.Texture2D)source.Texture!;

    [Fact]
    public void The_same_picture_is_detected_once_and_its_message_sent_every_frame()
    {
        long before = detector.MessagesSent;
        rig.App.Step(5);
        var joints = Arrived();

        Assert.Equal(1, detectCalls);
        Assert.Equal(1, detector.Detections);
        Assert.Equal(before + 5, detector.MessagesSent);
        Assert.Equal(before + 5, joints.Count);
        Assert.All(joints, text => Assert.Equal(joints[0], text));
        var info = TvLink.Parse(joints[^1]);
        // Index 28 is where the second person's values begin; 1 and 101 both come from call 1.
        Assert.Equal((2, 1f, 101f), (info.num, info.pointsArray[0], info.pointsArray[28]));
    }

    [Fact]
    public void Nobody_in_the_picture_sends_nothing_on_the_frames_after()
    {
        long sent = detector.MessagesSent;
        people = 0;
        // Forces a second detection, which finds nobody; the six frames must neither detect again
        // nor send the earlier joints.
        Picture.Apply();
        rig.App.Step(6);

        Assert.Equal(2, detectCalls);
        Assert.Equal(sent, detector.MessagesSent);
        Assert.Equal(sent, Arrived().Count);
    }

    /// <summary>
    /// Each name needs a case in the switch below; without one nothing changes and the test fails
    /// with a single detection.
    /// </summary>
    public static TheoryData<string> Changes => ["camera frame", "orientation", "vertical mirror", "rebound element", "Test"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_what_the_detector_sees_is_detected_then_sent_again_unchanged(string change)
    {
        // Waiting for earlier messages first makes Skip(before) start exactly at those sent after
        // the change.
        int before = Arrived().Count;
        switch (change)
        {
            case "camera frame": Picture.Apply(); break;
            case "orientation": rig.Orientation.value = 1; break;
            case "vertical mirror": source.Material!.SetFloat("_Scale", -1); break;
            case "rebound element": cam.AddImage(rig.App.Scene.Create("Other").AddComponent<RawImage>()); break;
            case "Test": detector.Test(); break;
        }
        // The first of the four frames detects and the other three resend its result, giving four
        // equal messages from one new call.
        rig.App.Step(4);
        var joints = Arrived();

        Assert.Equal(2, detectCalls);
        Assert.Equal(before + 4, joints.Count);
        var after = joints.Skip(before).ToList();
        Assert.All(after, text => Assert.Equal(after[0], text));
        var info = TvLink.Parse(after[0]);
        Assert.Equal((2, 2f, 102f, rig.Orientation.value), (info.num, info.pointsArray[0], info.pointsArray[28], info.rotation));
    }
}
