using System.Numerics;
using Pivra.Capture;

namespace Pivra.Tests.Capture;

/// <summary>The decoder's two views of a large frame: a small code where the user aims, and a large one anywhere.</summary>
public sealed class QrDecoderTests
{
    private const string Text = "vetu:192.168.100.200&20002&1cc3fb892d6fb99f2284e570d1122df40cc46f2f02a8aad176c80c08434c707b&c8155c66&4268ed40";

    [Theory]
    [InlineData(1080, 1920, 240f, 0.5f, 0.5f)]     // a quarter of the width, in the middle: only the full-size view reads it
    [InlineData(1080, 1920, 620f, 0.32f, 0.2f)]    // large and near a corner, outside the middle: the averaged view
    [InlineData(1280, 720, 240f, 0.2f, 0.3f)]      // a 720p frame is read whole at full size
    public void A_code_is_read_within_two_frames(int width, int height, float codeWidth, float x, float y)
    {
        var frame = CodePhotos.Photo(CodePhotos.Code(Text), width, height, new PhotoFrame.Shot(codeWidth, new Vector2(x, y), Degrees: 7));
        var decoder = new QrDecoder();
        var texts = new[] { decoder.Decode(frame.Rgba, width, height), decoder.Decode(frame.Rgba, width, height) };
        Assert.Contains(Text, texts);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 100)]   // fewer bytes than the size says
    [InlineData(-4, 10)]
    public void A_frame_that_is_not_a_whole_RGBA_frame_reads_as_no_code(int width, int height)
    {
        Assert.Null(new QrDecoder().Decode(new byte[400], width, height));
    }

    // Every sample of the grey view is the BT.601 luminance of the pixels it covers (their mean, for a box), rounded
    // down; alpha plays no part. Odd widths leave a tail that four-at-a-time rows do not cover.
    [Theory]
    [InlineData(1, 7, 5)]
    [InlineData(1, 1083, 9)]
    [InlineData(2, 1080, 8)]
    [InlineData(2, 1086, 6)]
    [InlineData(2, 14, 4)]
    [InlineData(3, 1081, 9)]
    public void The_grey_view_is_the_luminance_of_the_frame(int scale, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        new Random(scale * 1000 + width).NextBytes(rgba);
        var view = new QrDecoder { FixedScale = scale }.Prepare(rgba, width, height)!;
        int w = width / scale, h = height / scale;
        Assert.Equal((w, h), (view.Width, view.Height));
        var grey = view.Matrix;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            double sum = 0;
            for (int dy = 0; dy < scale; dy++)
            for (int dx = 0; dx < scale; dx++)
            {
                int i = ((y * scale + dy) * width + x * scale + dx) * 4;
                sum += (19562.0 * rgba[i] + 38550.0 * rgba[i + 1] + 7424.0 * rgba[i + 2]) / 65536;
            }
            Assert.InRange(grey[y * w + x], sum / (scale * scale) - 1, sum / (scale * scale) + 1e-9);
        }
    }
}
