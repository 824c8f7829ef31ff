namespace Pivra.Pose.Tests;

/// <summary>The library's <c>detect</c> entry point as the detector calls it.</summary>
public sealed class SkeletonLibraryTests
{
    [Fact]
    public void FindsThePlayerAndClearsTheOtherSlot()
    {
        var frame = TestFrames.Read(TestFrames.Messi, TestFrames.PortraitFilter, 360, 640)[0];
        var record = new human();
        // The record passed in holds the previous frame's result.
        record.skeletons[1].points[5] = new point { x = 9, y = 9, detect = 1 };
        var people = SkeletonLibrary.detect(frame, (int)bef_ai_pixel_format.BEF_AI_PIX_FMT_RGBA8888, 360, 640, 1440,
            (int)bef_ai_rotate_type.BEF_AI_CLOCKWISE_ROTATE_0, ref record);
        Assert.Equal(1, people);
        var player = record.skeletons[0].points;
        var detected = Enumerable.Range(0, skeleton.PointCount).Where(j => player[j].detect == 1).ToList();
        Assert.True(detected.Count >= 12, $"{detected.Count} joints detected");
        Assert.All(detected, j => Assert.InRange(player[j].x, 0f, 360f));
        Assert.All(detected, j => Assert.InRange(player[j].y, 0f, 640f));
        // The neck is the midpoint of the shoulders.
        Assert.Equal((player[(int)Joint.LeftShoulder].x + player[(int)Joint.RightShoulder].x) / 2, player[(int)Joint.Neck].x, 0.01);
        Assert.Equal(default, record.skeletons[1].points[5]);
    }

    [Fact]
    public void JointsCutOffByTheFrameAreNotReported()
    {
        // The centre crop of messi5.jpg cuts off his outstretched right arm and his left foot; larger inputs
        // and lower thresholds put a right elbow on his shirt, which a game would score as a pose.
        var frame = TestFrames.Read(TestFrames.Messi, TestFrames.PortraitFilter, 360, 640)[0];
        var record = new human();
        Assert.Equal(1, SkeletonLibrary.detect(frame, (int)bef_ai_pixel_format.BEF_AI_PIX_FMT_RGBA8888, 360, 640, 1440,
            (int)bef_ai_rotate_type.BEF_AI_CLOCKWISE_ROTATE_0, ref record));
        var player = record.skeletons[0].points;
        Assert.All([Joint.RightElbow, Joint.RightWrist, Joint.LeftAnkle], j => Assert.Equal(0, player[(int)j].detect));
    }
}
