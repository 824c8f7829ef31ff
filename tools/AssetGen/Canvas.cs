using Pivra.Engine.Resources;
namespace Pivra.AssetGen;

/// <summary>
/// A raster that shapes are painted onto. A shape is a signed distance in pixels (negative inside);
/// one pixel of distance is blended, which gives clean anti-aliased edges at any size.
/// </summary>
internal sealed class Canvas(int width, int height)
{
    private readonly float[] px = new float[width * height * 4];

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Paints a shape in one colour.</summary>
    public void Fill(Sdf shape, Rgba colour) => Fill(shape, (_, _) => colour);

    /// <summary>Paints a shape with a colour per point (gradients).</summary>
    public void Fill(Sdf shape, Func<float, float, Rgba> colour)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float coverage = Math.Clamp(0.5f - shape(fx, fy), 0f, 1f);
                if (coverage <= 0f) continue;
                var c = colour(fx, fy);
                Blend(x, y, c.R, c.G, c.B, c.A * coverage);
            }
    }

    /// <summary>Paints a soft shadow of a shape: alpha falls off over <paramref name="blur"/> pixels outside it.</summary>
    public void Shadow(Sdf shape, float blur, Rgba colour)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = shape(x + 0.5f, y + 0.5f);
                float t = Math.Clamp(1f - d / blur, 0f, 1f);
                if (t <= 0f) continue;
                Blend(x, y, colour.R, colour.G, colour.B, colour.A * t * t);
            }
    }

    private void Blend(int x, int y, float r, float g, float b, float a)
    {
        int i = (y * Width + x) * 4;
        float da = px[i + 3];
        float oa = a + da * (1 - a);
        if (oa <= 0f) return;
        px[i] = (r * a + px[i] * da * (1 - a)) / oa;
        px[i + 1] = (g * a + px[i + 1] * da * (1 - a)) / oa;
        px[i + 2] = (b * a + px[i + 2] * da * (1 - a)) / oa;
        px[i + 3] = oa;
    }

    public byte[] ToRgba8()
    {
        var bytes = new byte[px.Length];
        for (int i = 0; i < px.Length; i++) bytes[i] = (byte)Math.Round(Math.Clamp(px[i], 0f, 1f) * 255f);
        return bytes;
    }

    public void Save(string file) => PngEncoder.Save(file, ToRgba8(), Width, Height);
}
