/*
 * Runs the detector with `Detect` in place of the pose library and checks what reaches a TV over a
 * real loopback connection. A test sets `people` and `next` as the library's answer, `OneFrame`
 * has one frame detected and waits for its message, and the parsed message is compared with
 * `next`. The app is stepped during each wait so that the connection can make progress.
 */
using Pivra.Capture;
using Pivra.Net;
using Pivra.Pose;
using Pivra.Tests.EndToEnd;

namespace Pivra.Tests.Capture;

/// <summary>The joints message the detector sends for what the library reports, received by a TV on 127.0.0.1.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class SkeletonDetecterTests : IDisposable
{
    private readonly OverlayRig rig = new();
    private readonly TvLink tv;
    private readonly SkeletonDetecter detector;

    public SkeletonDetecterTests()
    {
        tv = new TvLink(rig.App.Scene);
        var cam = new CamManager(true, Pivra.Device.HostProfile.Desktop);
        detector = new SkeletonDetecter(rig.App.Scene, () => cam, () => tv.Net, () => rig.Orientation, () => Pivra.Device.HostProfile.Desktop, Detect)
        {
            ReadBack = OverlayRig.BlankReadBack,
        };
        tv.Connect(() => rig.App.Step());
    }

    public void Dispose()
    {
        tv.Dispose();
        rig.Dispose();
    }

    private int people;
    private human next;
    private readonly List<(human In, int Rotation)> calls = [];

    private int Detect(ReadOnlySpan<byte> image, int format, int width, int height, int stride, int orientation, ref human record)
    {
        // The incoming record is noted before the next line overwrites it, because `record` is
        // passed by reference.
        calls.Add((record, orientation));
        record = next;
        return people;
    }

    /// <summary>
    /// Gives each joint its own position: offset 10 puts joint 3 at (13, 23), offset 100 puts it at
    /// (103, 203). `detect` alternates between 0 and 1, so the comparisons also show that joints
    /// marked 0 are sent.
    /// </summary>
    private void Stand(int person, float offset)
    {
        for (int j = 0; j < skeleton.PointCount; j++)
            next.skeletons[person].points[j] = new point { x = offset + j, y = 2 * offset + j, detect = j % 2 };
    }

    /// <summary>
    /// Compares whole records by their raw bytes, which works only while `human` holds no
    /// references. The span points at this method's own parameter, so it is copied to an array
    /// before returning.
    /// </summary>
    private static byte[] Bytes(human record) =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref record, 1)).ToArray();

    private SkeletonMsgInfo OneFrame()
    {
        int before = tv.Joints.Count;
        detector.DetectFrame();
        tv.WaitForJoints(before + 1, () => rig.App.Step(), 60);
        // Exactly one more message: none at all fails, and so does a second one that arrived
        // during the wait.
        Assert.Equal(before + 1, tv.Joints.Count);
        return TvLink.Parse(tv.Joints[^1]);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(2, 3)]
    public void The_message_carries_the_first_14_joints_of_each_person_unchanged(int found, int orientation)
    {
        rig.Orientation.value = orientation;
        people = found;
        Stand(0, 10);
        Stand(1, 100);
        var info = OneFrame();

        // With three people found, `num` still says 3 although coordinates are compared for two.
        Assert.Equal((360, 640, orientation, found), (info.width, info.height, info.rotation, info.num));
        Assert.Equal(orientation, calls[^1].Rotation);
        for (int i = 0; i < 2; i++)
            for (int k = 0; k < 14; k++)
            {
                bool sent = i < found;
                // A person takes 28 numbers, 14 pairs of x and y: joint 3 of the second person is
                // at 28 + 6 = 34 and 35. Both people are filled in `next`, so a zero for one
                // beyond `found` shows that the count decides and not the record.
                Assert.Equal(sent ? next.skeletons[i].points[k].x : 0, info.pointsArray[28 * i + 2 * k]);
                Assert.Equal(sent ? next.skeletons[i].points[k].y : 0, info.pointsArray[28 * i + 2 * k + 1]);
            }
    }

    [Fact]
    public void Nobody_found_sends_nothing_and_the_result_still_replaces_the_last()
    {
        people = 1;
        Stand(0, 10);
        OneFrame();
        int received = tv.Joints.Count;
        people = 0;
        next = default;
        detector.DetectFrame();
        // Waits for a message that must not come, so the wait runs to its limit before the count
        // is compared.
        tv.WaitForJoints(received + 1, () => rig.App.Step(), 30);

        Assert.Equal(received, tv.Joints.Count);
        Assert.Equal(0, detector.SkeletonInfoNum);
        Assert.Equal(0, detector.Human.skeletons[0].points[3].x);
    }

    [Fact]
    public void Test_fakes_one_person_inside_the_frame_and_the_next_frame_gets_it_as_the_record_passed_in()
    {
        detector.Test();
        Assert.Equal(1, detector.SkeletonInfoNum);
        var fake = detector.Human;
        for (int k = 0; k < 14; k++)
        {
            var p = fake.skeletons[0].points[k];
            Assert.InRange(p.x, 0, 359);
            Assert.InRange(p.y, 0, 639);
            Assert.Equal(1, p.detect);
            // The faked coordinates are whole numbers, and the ranges above keep them inside the
            // 360 by 640 frame.
            Assert.Equal(MathF.Floor(p.x), p.x);
        }
        Assert.Equal(0, fake.skeletons[1].points[0].detect);

        people = 2;
        Stand(0, 50);
        Stand(1, 150);
        var info = OneFrame();
        // The detector hands its previous result to the library as the starting record, here the
        // faked person, byte for byte.
        Assert.Equal(Bytes(fake), Bytes(calls[^1].In));
        Assert.Equal(2, info.num);
        Assert.Equal(Bytes(next), Bytes(detector.Human));
    }

    [Fact]
    public void A_frame_that_cannot_be_read_back_is_neither_detected_nor_sent_and_is_reported_once()
    {
        people = 1;
        Stand(0, 10);
        OneFrame();
        int received = tv.Joints.Count, detected = calls.Count;
        bool readable = false;
        // The lambda captures the variable, so setting `readable` later makes frames readable
        // again without a new delegate.
        detector.ReadBack = (_, _) => readable;

        for (int i = 0; i < 3; i++) detector.DetectFrame();
        tv.WaitForJoints(received + 1, () => rig.App.Step(), 30);

        Assert.Equal(received, tv.Joints.Count);
        Assert.Equal(detected, calls.Count);
        // Three frames failed, but only one error may be logged.
        Assert.Single(rig.App.ExpectErrors(), e => e.Contains("could not be read back", StringComparison.Ordinal));

        readable = true;
        Stand(0, 40);
        var info = OneFrame();
        // One more call than before the failures: the unreadable frames were skipped, not queued.
        Assert.Equal(detected + 1, calls.Count);
        Assert.Equal(next.skeletons[0].points[0].x, info.pointsArray[0]);
    }
}
