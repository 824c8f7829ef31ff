namespace Pivra.Pose;

/// <summary>
/// Builds the network input from an RGBA frame: halves the frame by 2 x 2 averaging (so the bilinear step that
/// follows does not alias), turns it upright, scales it into the centre of the input and maps each byte to
/// -1 to 1 as the model expects. Padding is written once; only the picture area is rewritten per frame.
/// </summary>
internal sealed class FramePreprocessor
{
    // The graph's own pixel scaling: value * (1 / 127.5, as stored) - 1.
    public const float PixelScale = 0.007843017578125f;
    public const float PixelOffset = 1f;

    private readonly int frameWidth;
    private readonly int frameHeight;
    private readonly int halfWidth;
    private readonly int halfHeight;
    private readonly float[] half;

    public FramePreprocessor(int frameWidth, int frameHeight)
    {
        this.frameWidth = frameWidth;
        this.frameHeight = frameHeight;
        halfWidth = frameWidth / 2;
        halfHeight = frameHeight / 2;
        half = new float[halfWidth * halfHeight * 3];
    }

    /// <summary>Fills the padding of <paramref name="input"/> with black.</summary>
    public static void ClearPadding(float[] input) => Array.Fill(input, -PixelOffset);

    /// <summary>
    /// Writes the picture area of <paramref name="input"/> (planar RGB of <paramref name="shape"/>) from a frame
    /// whose people stand upright after <paramref name="rotation"/> quarter-turns clockwise.
    /// </summary>
    public void Fill(ReadOnlySpan<byte> frame, int stride, int rotation, NetworkShape shape, float[] input)
    {
        Halve(frame, stride);
        var turned = (rotation & 1) == 1;
        var viewHeight = turned ? frameWidth : frameHeight;
        // Source pixels of the halved view per input pixel.
        var step = viewHeight / 2f / shape.ContentHeight;
        int plane = shape.Width * shape.Height;
        for (var ty = 0; ty < shape.ContentHeight; ty++)
        {
            var v = (ty + 0.5f) * step - 0.5f;
            var rowStart = (ty + shape.OffsetY) * shape.Width + shape.OffsetX;
            for (var tx = 0; tx < shape.ContentWidth; tx++)
            {
                var u = (tx + 0.5f) * step - 0.5f;
                float hx, hy;
                switch (rotation)
                {
                    case 0: hx = u; hy = v; break;
                    case 1: hx = v; hy = halfHeight - 1 - u; break;
                    case 2: hx = halfWidth - 1 - u; hy = halfHeight - 1 - v; break;
                    default: hx = halfWidth - 1 - v; hy = u; break;
                }
                Sample(hx, hy, out var r, out var g, out var b);
                var at = rowStart + tx;
                input[at] = r * PixelScale - PixelOffset;
                input[plane + at] = g * PixelScale - PixelOffset;
                input[2 * plane + at] = b * PixelScale - PixelOffset;
            }
        }
    }

    private void Halve(ReadOnlySpan<byte> frame, int stride)
    {
        for (var y = 0; y < halfHeight; y++)
        {
            var top = frame.Slice(2 * y * stride, frameWidth * 4);
            var bottom = frame.Slice((2 * y + 1) * stride, frameWidth * 4);
            var row = half.AsSpan(y * halfWidth * 3, halfWidth * 3);
            for (var x = 0; x < halfWidth; x++)
            {
                var s = 8 * x;
                row[3 * x] = (top[s] + top[s + 4] + bottom[s] + bottom[s + 4]) * 0.25f;
                row[3 * x + 1] = (top[s + 1] + top[s + 5] + bottom[s + 1] + bottom[s + 5]) * 0.25f;
                row[3 * x + 2] = (top[s + 2] + top[s + 6] + bottom[s + 2] + bottom[s + 6]) * 0.25f;
            }
        }
    }

    private void Sample(float x, float y, out float r, out float g, out float b)
    {
        x = Math.Clamp(x, 0f, halfWidth - 1);
        y = Math.Clamp(y, 0f, halfHeight - 1);
        int x0 = (int)x, y0 = (int)y;
        int x1 = Math.Min(x0 + 1, halfWidth - 1), y1 = Math.Min(y0 + 1, halfHeight - 1);
        float fx = x - x0, fy = y - y0;
        int a = (y0 * halfWidth + x0) * 3, bb = (y0 * halfWidth + x1) * 3;
        int c = (y1 * halfWidth + x0) * 3, d = (y1 * halfWidth + x1) * 3;
        float w00 = (1 - fx) * (1 - fy), w01 = fx * (1 - fy), w10 = (1 - fx) * fy, w11 = fx * fy;
        r = half[a] * w00 + half[bb] * w01 + half[c] * w10 + half[d] * w11;
        g = half[a + 1] * w00 + half[bb + 1] * w01 + half[c + 1] * w10 + half[d + 1] * w11;
        b = half[a + 2] * w00 + half[bb + 2] * w01 + half[c + 2] * w10 + half[d + 2] * w11;
    }
}
