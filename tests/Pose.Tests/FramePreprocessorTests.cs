namespace Pivra.Pose.Tests;

/// <summary>
/// The network input of a frame turned r quarter-turns counter-clockwise and taken with rotation r is the input of the
/// upright frame: turning the view is exact, whichever way the input axes run through the frame.
/// </summary>
public sealed class FramePreprocessorTests
{
    private const int Width = 360;
    private const int Height = 640;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_turned_frame_gives_the_input_of_the_upright_one(int rotation)
    {
        var landscape = rotation % 2 == 1;
        var (uprightWidth, uprightHeight) = landscape ? (Height, Width) : (Width, Height);
        // Noise, so a pixel taken from anywhere else shows.
        var upright = new byte[uprightWidth * uprightHeight * 4];
        new Random(rotation).NextBytes(upright);
        var shape = NetworkShape.For(uprightWidth, uprightHeight, 256);
        var expected = Fill(new FramePreprocessor(uprightWidth, uprightHeight), upright, uprightWidth, 0, shape);

        var frame = upright;
        int w = uprightWidth, h = uprightHeight;
        for (var i = 0; i < rotation; i++)
        {
            frame = TestFrames.TurnCounterClockwise(frame, w, h);
            (w, h) = (h, w);
        }
        var actual = Fill(new FramePreprocessor(Width, Height), frame, Width, rotation, shape);

        var worst = expected.Zip(actual, (e, a) => MathF.Abs(e - a)).Max();
        Assert.True(worst < 1e-4f, $"rotation {rotation}: largest difference {worst}");
        // The padding stays black.
        Assert.Equal(-FramePreprocessor.PixelOffset, actual[0]);
    }

    private static float[] Fill(FramePreprocessor preprocessor, byte[] frame, int width, int rotation, NetworkShape shape)
    {
        var input = new float[3 * shape.Width * shape.Height];
        FramePreprocessor.ClearPadding(input);
        preprocessor.Fill(frame, width * 4, rotation, shape, input);
        return input;
    }
}
