using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Pivra.Capture;

/// <summary>
/// Reads the text of a QR code from an RGBA camera frame, fast enough to run inside a 60 Hz frame. The frame is
/// read straight from the caller's pixels into a luminance buffer kept between calls, and only QR codes are looked
/// for. A large frame is read in two alternating views of the same cost: the whole frame averaged down (a box of
/// <see cref="ScaleFor"/> pixels a side), which finds a code anywhere once it is big enough, and the middle of the
/// frame at full size, which finds a smaller code where the user aims. Main thread only.
/// </summary>
internal sealed class QrDecoder
{
    /// <summary>The shorter side, in pixels, a view of the frame is brought down to (about; never below it).</summary>
    public const int TargetShortSide = 540;

    private readonly QRCodeReader reader = new();
    private readonly Dictionary<DecodeHintType, object> hints = new()
    {
        [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE },
        [DecodeHintType.CHARACTER_SET] = "UTF-8",
    };
    private byte[] luminance = [];
    private long calls;

    /// <summary>A box side to use for every frame instead of <see cref="ScaleFor"/>, with no middle view (the benchmark compares them).</summary>
    internal int? FixedScale { get; init; }

    /// <summary>The side of the pixel box averaged into one luminance sample for a frame of this size.</summary>
    public static int ScaleFor(int width, int height) => Math.Max(1, Math.Min(width, height) / TargetShortSide);

    /// <summary>The code's text, or null when the view read this time holds no readable code (or the frame is not a whole RGBA frame).</summary>
    public string? Decode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (Prepare(rgba, width, height) is not { } frame) return null;
        try
        {
            return reader.decode(new BinaryBitmap(new HybridBinarizer(frame)), hints)?.Text;
        }
        finally
        {
            reader.reset();
        }
    }

    /// <summary>The grey view the next decode reads; null for a frame that is not a whole RGBA frame.</summary>
    internal GrayFrame? Prepare(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4) return null;
        int scale = FixedScale ?? ScaleFor(width, height);
        int w = width / scale, h = height / scale;
        if (luminance.Length != w * h) luminance = new byte[w * h];
        bool middle = FixedScale == null && scale > 1 && calls++ % 2 == 1;
        if (middle) Average(rgba, width, (width - w) / 2, (height - h) / 2, 1, luminance, w, h);
        else Average(rgba, width, 0, 0, scale, luminance, w, h);
        return new GrayFrame(luminance, w, h);
    }

    // Box average of the ITU-R BT.601 luminance (16-bit fixed-point weights, as the decoder's own RGB sources use)
    // of the view starting at (left, top), into w x h samples. The two common boxes take four samples a step where
    // the processor has the vector instructions; the same sums, so the same bytes.
    private static unsafe void Average(ReadOnlySpan<byte> rgba, int width, int left, int top, int scale, byte[] into, int w, int h)
    {
        long stride = width * 4L;
        bool vector = Ssse3.IsSupported;
        fixed (byte* source = rgba)
        fixed (byte* target = into)
        {
            for (int y = 0; y < h; y++)
            {
                byte* p = source + (top + (long)y * scale) * stride + left * 4L;
                byte* o = target + (long)y * w;
                int x = 0;
                switch (scale)
                {
                    case 1:
                        if (vector) x = Rows.Row1(p, o, w);
                        for (p += x * 4L; x < w; x++, p += 4) o[x] = (byte)((19562 * p[0] + 38550 * p[1] + 7424 * p[2]) >> 16);
                        break;
                    case 2:
                        if (vector) x = Rows.Row2(p, stride, o, w);
                        for (p += x * 8L; x < w; x++, p += 8)
                        {
                            byte* q = p + stride;
                            int r = p[0] + p[4] + q[0] + q[4], g = p[1] + p[5] + q[1] + q[5], b = p[2] + p[6] + q[2] + q[6];
                            o[x] = (byte)((19562 * r + 38550 * g + 7424 * b) >> 18);
                        }
                        break;
                    default:
                        for (; x < w; x++)
                        {
                            int r = 0, g = 0, b = 0;
                            byte* line = p + x * scale * 4L;
                            for (int dy = 0; dy < scale; dy++, line += stride)
                            for (int dx = 0; dx < scale * 4; dx += 4)
                            {
                                r += line[dx];
                                g += line[dx + 1];
                                b += line[dx + 2];
                            }
                            o[x] = (byte)((19562L * r + 38550L * g + 7424L * b) / (scale * scale) >> 16);
                        }
                        break;
                }
            }
        }
    }

    // Four samples a step. The weights are halved to fit the signed 16-bit multiply-add (all three are even, so
    // nothing is lost) and the shift is one less. Each returns how many samples it wrote.
    private static unsafe class Rows
    {
        private static readonly Vector128<short> Weights = Vector128.Create((short)9781, 19275, 3712, 0, 9781, 19275, 3712, 0);

        public static int Row1(byte* p, byte* o, int w)
        {
            int x = 0;
            for (; x + 4 <= w; x += 4, p += 16)
            {
                var a = Sse2.LoadVector128(p);
                var lo = Sse2.MultiplyAddAdjacent(Sse2.UnpackLow(a, Vector128<byte>.Zero).AsInt16(), Weights);
                var hi = Sse2.MultiplyAddAdjacent(Sse2.UnpackHigh(a, Vector128<byte>.Zero).AsInt16(), Weights);
                Store(Sse2.ShiftRightArithmetic(Ssse3.HorizontalAdd(lo, hi), 15), o + x);
            }
            return x;
        }

        public static int Row2(byte* p, long stride, byte* o, int w)
        {
            int x = 0;
            for (; x + 4 <= w; x += 4, p += 32)
            {
                var first = Pairs(Sse2.LoadVector128(p), Sse2.LoadVector128(p + stride));
                var second = Pairs(Sse2.LoadVector128(p + 16), Sse2.LoadVector128(p + stride + 16));
                var lo = Sse2.MultiplyAddAdjacent(first, Weights);
                var hi = Sse2.MultiplyAddAdjacent(second, Weights);
                Store(Sse2.ShiftRightArithmetic(Ssse3.HorizontalAdd(lo, hi), 17), o + x);
            }
            return x;
        }

        // Four pixels of a row and the four below them, summed into the channel sums of two 2 x 2 boxes.
        private static Vector128<short> Pairs(Vector128<byte> upper, Vector128<byte> lower)
        {
            var left = Sse2.Add(Sse2.UnpackLow(upper, Vector128<byte>.Zero).AsUInt16(), Sse2.UnpackLow(lower, Vector128<byte>.Zero).AsUInt16());
            var right = Sse2.Add(Sse2.UnpackHigh(upper, Vector128<byte>.Zero).AsUInt16(), Sse2.UnpackHigh(lower, Vector128<byte>.Zero).AsUInt16());
            var boxes = Sse2.Add(Sse2.UnpackLow(left.AsUInt64(), right.AsUInt64()), Sse2.UnpackHigh(left.AsUInt64(), right.AsUInt64()));
            return boxes.AsInt16();
        }

        private static void Store(Vector128<int> samples, byte* o)
        {
            var bytes = Sse2.PackUnsignedSaturate(Sse2.PackSignedSaturate(samples, samples), Vector128<short>.Zero);
            *(uint*)o = bytes.AsUInt32().ToScalar();
        }
    }
}
