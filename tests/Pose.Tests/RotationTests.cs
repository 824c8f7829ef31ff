namespace Pivra.Pose.Tests;

/// <summary>
/// A frame made by turning an upright picture r quarter-turns counter-clockwise, detected with the rotation constant
/// of r quarter-turns clockwise, finds the player where the upright picture has him once the joints are turned back.
/// </summary>
public sealed class RotationTests(DetectorFixture fixture) : IClassFixture<DetectorFixture>
{
    private const int Width = 360;
    private const int Height = 640;
    private const float Tolerance = 0.02f * Height;

    [Theory]
    [InlineData(bef_ai_rotate_type.BEF_AI_CLOCKWISE_ROTATE_0, 0)]
    [InlineData(bef_ai_rotate_type.BEF_AI_CLOCKWISE_ROTATE_90, 1)]
    [InlineData(bef_ai_rotate_type.BEF_AI_CLOCKWISE_ROTATE_180, 2)]
    [InlineData(bef_ai_rotate_type.BEF_AI_CLOCKWISE_ROTATE_270, 3)]
    public void FindsThePlayerTurnedBack(bef_ai_rotate_type constant, int rotation)
    {
        // Even turns keep the portrait picture; odd ones need a landscape picture to end up 360 x 640.
        var landscape = rotation % 2 == 1;
        var (uprightWidth, uprightHeight) = landscape ? (Height, Width) : (Width, Height);
        var upright = TestFrames.Read(TestFrames.Messi, landscape ? TestFrames.LandscapeFilter : TestFrames.PortraitFilter, uprightWidth, uprightHeight)[0];
        var expected = DetectUpright(upright, uprightWidth, uprightHeight);

        var frame = upright;
        int w = uprightWidth, h = uprightHeight;
        for (var i = 0; i < rotation; i++)
        {
            frame = TestFrames.TurnCounterClockwise(frame, w, h);
            (w, h) = (h, w);
        }
        var record = new human();
        fixture.Detector.Reset();
        Assert.Equal(1, fixture.Detector.Detect(frame, (int)bef_ai_pixel_format.BEF_AI_PIX_FMT_RGBA8888, Width, Height, Width * 4, (int)constant, ref record));

        var compared = 0;
        for (var j = 0; j < skeleton.PointCount; j++)
        {
            var found = record.skeletons[0].points[j];
            var want = expected.skeletons[0].points[j];
            if (found.detect == 0 || want.detect == 0)
                continue;
            var (x, y) = TurnBack(found.x, found.y, rotation);
            Assert.True(MathF.Abs(x - want.x) <= Tolerance && MathF.Abs(y - want.y) <= Tolerance,
                $"joint {(Joint)j}: ({x:F1}, {y:F1}) turned back, ({want.x:F1}, {want.y:F1}) upright");
            compared++;
        }
        Assert.True(compared >= 10, $"only {compared} joints detected in both");
    }

    // The upright picture through a detector made for its own size, at rotation 0.
    private static human DetectUpright(byte[] picture, int width, int height)
    {
        using var detector = new PoseDetector(new PoseOptions { FrameWidth = width, FrameHeight = height, Smoothing = false });
        var record = new human();
        Assert.Equal(1, detector.Detect(picture, 0, width, height, width * 4, 0, ref record));
        return record;
    }

    // Frame pixels -> upright pixels: each clockwise quarter-turn of a w x h frame maps (x, y) to (h - y, x).
    private static (float X, float Y) TurnBack(float x, float y, int rotation)
    {
        int w = Width, h = Height;
        for (var i = 0; i < rotation; i++)
        {
            (x, y) = (h - y, x);
            (w, h) = (h, w);
        }
        return (x, y);
    }
}
