/*
 * Checks what FramePreprocessor writes into the network input in two ways, both on seeded random
 * noise. The first test compares an upright picture at rotation 0 with its turned copy at rotation
 * r, using one shared shape so the two arrays match element by element. The second recomputes the
 * input with plain scalar code and compares the content area. Both reach the preprocessor through
 * the Fill helper.
 */
namespace Pivra.Pose.Tests;

/// <summary>
/// The network input of a frame turned r quarter-turns counter-clockwise and taken with rotation r is the input of the
/// upright frame: turning the view is exact, whichever way the input axes run through the frame.
/// </summary>
public sealed class FramePreprocessorTests
{
    /// <summary>
    /// Size of the frame after turning; with an odd rotation the upright picture starts as 640 x
    /// 360 to end up here.
    /// </summary>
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
        // Every turn swaps the sides, so one turn takes 640 x 360 to 360 x 640 and two take 360 x
        // 640 back to itself.
        for (var i = 0; i < rotation; i++)
        {
            frame = TestFrames.TurnCounterClockwise(frame, w, h);
            (w, h) = (h, w);
        }
        var actual = Fill(new FramePreprocessor(Width, Height), frame, Width, rotation, shape);

        // One byte level is 1 / 127.5, about 0.0078, in input units, so 1e-4 allows rounding but
        // not a wrong pixel.
        var worst = expected.Zip(actual, (e, a) => MathF.Abs(e - a)).Max();
        Assert.True(worst < 1e-4f, $"rotation {rotation}: largest difference {worst}");
        // The padding stays black.
        Assert.Equal(-FramePreprocessor.PixelOffset, actual[0]);
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(640, 360)]
    [InlineData(362, 640)]
    public void The_input_is_the_halved_frame_sampled_bilinearly_at_pixel_centres(int width, int height)
    {
        var frame = new byte[width * height * 4];
        new Random(width).NextBytes(frame);
        var shape = NetworkShape.For(width, height, 256);
        var actual = Fill(new FramePreprocessor(width, height), frame, width, 0, shape);

        int halfWidth = width / 2, halfHeight = height / 2;
        // Mean of the 2 x 2 block that makes one halved pixel. With width 360, Half(1, 1, 0)
        // starts at byte (720 + 2) * 4 = 2888, and the row below is at 4328.
        float Half(int x, int y, int c)
        {
            int at = (2 * y * width + 2 * x) * 4 + c, below = at + width * 4;
            return (frame[at] + frame[at + 4] + frame[below] + frame[below + 4]) / 4f;
        }
        // The step comes from the heights but serves both axes, so the clamps in Taps must also
        // hold at the right edge.
        var step = halfHeight / (float)shape.ContentHeight;
        (int, int, float) Taps(int i, int length)
        {
            // Centre i + 0.5 is scaled, then moved back to index units: a step of 2.5 puts i = 0
            // at 0.75, giving taps 0 and 1 with weight 0.75. On the last pixel both taps coincide
            // and the weight is 0.
            var position = Math.Clamp((i + 0.5f) * step - 0.5f, 0f, length - 1);
            var first = (int)position;
            return (first, Math.Min(first + 1, length - 1), position - first);
        }
        var plane = shape.Width * shape.Height;
        var worst = 0f;
        for (var ty = 0; ty < shape.ContentHeight; ty++)
        {
            var (y0, y1, wy) = Taps(ty, halfHeight);
            for (var tx = 0; tx < shape.ContentWidth; tx++)
            {
                var (x0, x1, wx) = Taps(tx, halfWidth);
                for (var c = 0; c < 3; c++)
                {
                    var top = Half(x0, y0, c) * (1 - wx) + Half(x1, y0, c) * wx;
                    var bottom = Half(x0, y1, c) * (1 - wx) + Half(x1, y1, c) * wx;
                    var expected = (top * (1 - wy) + bottom * wy) / 127.5f - 1;
                    // The input is planar, one whole plane per channel, and the offsets skip the
                    // padding around the content.
                    var at = c * plane + (ty + shape.OffsetY) * shape.Width + tx + shape.OffsetX;
                    worst = MathF.Max(worst, MathF.Abs(expected - actual[at]));
                }
            }
        }
        Assert.True(worst < 1e-4f, $"{width} x {height}: largest difference {worst}");
    }

    private static float[] Fill(FramePreprocessor preprocessor, byte[] frame, int width, int rotation, NetworkShape shape)
    {
        var input = new float[3 * shape.Width * shape.Height];
        // Clearing gets the whole buffer and no shape, so it comes before Fill. A new array holds
        // 0, which is mid-grey here; black is -1.
        FramePreprocessor.ClearPadding(input);
        preprocessor.Fill(frame, width * 4, rotation, shape, input);
        return input;
    }
}
