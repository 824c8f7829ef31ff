using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
    // The last two lines of the halved frame sampled along an input row's taps, and the offsets they came from.
    private readonly float[][] lines = new float[2][];
    private readonly int[] lineAt = new int[2];
    private readonly Dictionary<(NetworkShape, int), (Tap[] Outer, Tap[] Inner)> taps = [];

    public FramePreprocessor(int frameWidth, int frameHeight)
    {
        this.frameWidth = frameWidth;
        this.frameHeight = frameHeight;
        halfWidth = frameWidth / 2;
        halfHeight = frameHeight / 2;
        half = new float[halfWidth * halfHeight * 4];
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
        // Each input row blends two lines of the halved frame, each first sampled along the inner taps; neighbouring
        // rows share their lines, so every line is sampled once. The sums are done in the order of the plain
        // per-pixel formula, so the input is the same to the bit.
        lineAt[0] = lineAt[1] = -1;
        ref var red = ref MemoryMarshal.GetArrayDataReference(input);
        var scale = Vector128.Create(PixelScale);
        var offset = Vector128.Create(PixelOffset);
        for (var ty = 0; ty < shape.ContentHeight; ty++)
        {
            var a = outer[ty];
            var first = Line(a.First, inner, keep: Slot(a.Second));
            var second = Line(a.Second, inner, keep: first);
            ref var near = ref MemoryMarshal.GetArrayDataReference(lines[first]);
            ref var far = ref MemoryMarshal.GetArrayDataReference(lines[second]);
            var weight = Vector128.Create(a.Weight);
            var rowStart = (ty + shape.OffsetY) * shape.Width + shape.OffsetX;
            for (var tx = 0; tx < shape.ContentWidth; tx++)
            {
                var n = Vector128.LoadUnsafe(ref near, (nuint)(4 * tx));
                var f = Vector128.LoadUnsafe(ref far, (nuint)(4 * tx));
                var value = (n + (f - n) * weight) * scale - offset;
                ref var at = ref Unsafe.Add(ref red, rowStart + tx);
                at = value.GetElement(0);
                Unsafe.Add(ref at, plane) = value.GetElement(1);
                Unsafe.Add(ref at, 2 * plane) = value.GetElement(2);
            }
        }
    }

    // The slot holding the halved-frame line at this offset, or -1.
    private int Slot(int line) => lineAt[0] == line ? 0 : lineAt[1] == line ? 1 : -1;

    // The slot holding the line at this offset sampled along the inner taps; a line not held yet goes into the slot
    // other than keep.
    private int Line(int line, Tap[] inner, int keep)
    {
        var slot = Slot(line);
        if (slot >= 0) return slot;
        slot = keep == 0 ? 1 : 0;
        lineAt[slot] = line;
        ref var source = ref MemoryMarshal.GetArrayDataReference(half);
        ref var row = ref MemoryMarshal.GetArrayDataReference(lines[slot]);
        for (var tx = 0; tx < inner.Length; tx++)
        {
            var b = inner[tx];
            var p0 = Vector128.LoadUnsafe(ref source, (nuint)(line + b.First));
            var p1 = Vector128.LoadUnsafe(ref source, (nuint)(line + b.Second));
            (p0 + (p1 - p0) * Vector128.Create(b.Weight)).StoreUnsafe(ref row, (nuint)(4 * tx));
        }
        return slot;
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
        for (var i = 0; i < lines.Length; i++)
        {
            if ((lines[i]?.Length ?? 0) < 4 * inner.Length)
                lines[i] = new float[4 * inner.Length];
        }
        return (outer, inner);
    }

    private Tap RowTap(int index, float step, bool reversed) => Tap.Along(index, step, halfHeight, reversed, halfWidth * 4);

    private Tap ColumnTap(int index, float step, bool reversed) => Tap.Along(index, step, halfWidth, reversed, 4);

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

    // 2 x 2 averages, four floats a pixel (the fourth unused) so a pixel loads as one vector; two pixels at a time
    // from 16 bytes of each of two rows.
    private void Halve(ReadOnlySpan<byte> frame, int stride)
    {
        var quarter = Vector128.Create(0.25f);
        ref var to = ref MemoryMarshal.GetArrayDataReference(half);
        for (var y = 0; y < halfHeight; y++)
        {
            var top = frame.Slice(2 * y * stride, frameWidth * 4);
            var bottom = frame.Slice((2 * y + 1) * stride, frameWidth * 4);
            ref var row = ref Unsafe.Add(ref to, y * halfWidth * 4);
            var x = 0;
            for (; x + 1 < halfWidth; x += 2)
            {
                var t = Vector128.Create(top.Slice(8 * x, 16));
                var b = Vector128.Create(bottom.Slice(8 * x, 16));
                var left = Vector128.WidenLower(t) + Vector128.WidenLower(b);
                var right = Vector128.WidenUpper(t) + Vector128.WidenUpper(b);
                var l = Vector128.WidenLower(left) + Vector128.WidenUpper(left);
                var r = Vector128.WidenLower(right) + Vector128.WidenUpper(right);
                (Vector128.ConvertToSingle(l.AsInt32()) * quarter).StoreUnsafe(ref row, (nuint)(4 * x));
                (Vector128.ConvertToSingle(r.AsInt32()) * quarter).StoreUnsafe(ref row, (nuint)(4 * x + 4));
            }
            for (; x < halfWidth; x++)
            {
                var s = 8 * x;
                ref var pixel = ref Unsafe.Add(ref row, 4 * x);
                for (var c = 0; c < 4; c++)
                    Unsafe.Add(ref pixel, c) = (top[s + c] + top[s + c + 4] + bottom[s + c] + bottom[s + c + 4]) * 0.25f;
            }
        }
    }
}
