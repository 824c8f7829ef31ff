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
    private readonly Dictionary<(NetworkShape, int), (Tap[] Outer, Tap[] Inner)> taps = [];

    public FramePreprocessor(int frameWidth, int frameHeight)
    {
        this.frameWidth = frameWidth;
        this.frameHeight = frameHeight;
        halfWidth = frameWidth / 2;
        halfHeight = frameHeight / 2;
        half = new float[halfWidth * halfHeight * 3];
    }

    /// <summary>Works out the sampling of a shape and rotation ahead, so that <see cref="Fill"/> allocates nothing for it.</summary>
    public void Prepare(NetworkShape shape, int rotation) => Taps(shape, rotation);

    /// <summary>Fills the padding of <paramref name="input"/> with black.</summary>
    public static void ClearPadding(float[] input) => Array.Fill(input, -PixelOffset);

    /// <summary>
    /// Writes the picture area of <paramref name="input"/> (planar RGB of <paramref name="shape"/>) from a frame
    /// whose people stand upright after <paramref name="rotation"/> quarter-turns clockwise.
    /// </summary>
    public void Fill(ReadOnlySpan<byte> frame, int stride, int rotation, NetworkShape shape, float[] input)
    {
        Halve(frame, stride);
        var (outer, inner) = Taps(shape, rotation);
        int plane = shape.Width * shape.Height;
        var source = half;
        for (var ty = 0; ty < shape.ContentHeight; ty++)
        {
            var a = outer[ty];
            var rowStart = (ty + shape.OffsetY) * shape.Width + shape.OffsetX;
            for (var tx = 0; tx < shape.ContentWidth; tx++)
            {
                var b = inner[tx];
                int p00 = a.First + b.First, p01 = a.First + b.Second, p10 = a.Second + b.First, p11 = a.Second + b.Second;
                var at = rowStart + tx;
                for (var c = 0; c < 3; c++)
                {
                    var near = source[p00 + c] + (source[p01 + c] - source[p00 + c]) * b.Weight;
                    var far = source[p10 + c] + (source[p11 + c] - source[p10 + c]) * b.Weight;
                    input[c * plane + at] = (near + (far - near) * a.Weight) * PixelScale - PixelOffset;
                }
            }
        }
    }

    // The bilinear taps of every input row (outer) and column (inner) in the halved frame, as offsets into it. Each
    // input axis runs along one axis of the halved frame: rows along its rows unless the view is turned a quarter.
    private (Tap[] Outer, Tap[] Inner) Taps(NetworkShape shape, int rotation)
    {
        var key = (shape, rotation);
        if (taps.TryGetValue(key, out var known)) return known;
        var turned = (rotation & 1) == 1;
        var viewHeight = turned ? frameWidth : frameHeight;
        // Source pixels of the halved view per input pixel.
        var step = viewHeight / 2f / shape.ContentHeight;
        // Turning the view reads input rows (outer) from the far end for rotations 2 and 3, input columns (inner)
        // for rotations 1 and 2.
        bool outerReversed = rotation is 2 or 3, innerReversed = rotation is 1 or 2;
        var outer = new Tap[shape.ContentHeight];
        var inner = new Tap[shape.ContentWidth];
        for (var ty = 0; ty < outer.Length; ty++)
            outer[ty] = turned ? ColumnTap(ty, step, outerReversed) : RowTap(ty, step, outerReversed);
        for (var tx = 0; tx < inner.Length; tx++)
            inner[tx] = turned ? RowTap(tx, step, innerReversed) : ColumnTap(tx, step, innerReversed);
        taps[key] = (outer, inner);
        return (outer, inner);
    }

    private Tap RowTap(int index, float step, bool reversed) => Tap.Along(index, step, halfHeight, reversed, halfWidth * 3);

    private Tap ColumnTap(int index, float step, bool reversed) => Tap.Along(index, step, halfWidth, reversed, 3);

    private readonly record struct Tap(int First, int Second, float Weight)
    {
        // Input pixel index -> the two halved-frame pixels around its centre (clamped at the edges) and the weight of
        // the second, as offsets into the halved frame whose pixels lie pixelStride floats apart.
        public static Tap Along(int index, float step, int length, bool reversed, int pixelStride)
        {
            var position = (index + 0.5f) * step - 0.5f;
            if (reversed) position = length - 1 - position;
            position = Math.Clamp(position, 0f, length - 1);
            var first = (int)position;
            var second = Math.Min(first + 1, length - 1);
            return new Tap(first * pixelStride, second * pixelStride, position - first);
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
}
