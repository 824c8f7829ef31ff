using Pivra.Engine.Diagnostics;

namespace Pivra.Engine.Rendering;

/// <summary>
/// A picture held as CPU pixels (RGBA, 8 bits a channel, top row first, stride = width * 4). The window host copies
/// it to the GPU when it is first drawn and again after each <see cref="Apply"/>; the headless host never does.
/// Main thread only, like all scene work.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] pixels;

    /// <summary>Makes a transparent black texture.</summary>
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>
    /// Counts changes: goes up with every <see cref="Apply"/> (and every call that applies), so a reader can tell
    /// whether the picture changed since it last looked.
    /// </summary>
    public int Version { get; private set; } = 1;

    /// <summary>The pixels, RGBA top row first. Call <see cref="Apply"/> after writing into them.</summary>
    public Span<byte> Pixels => pixels;

    /// <summary>Copies a whole picture of the same size (RGBA, top row first) and applies it.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length)
            throw new ArgumentException($"Expected {pixels.Length} bytes for {Width}x{Height} RGBA, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(pixels);
        Apply();
    }

    /// <summary>Fills every pixel with one colour and applies it.</summary>
    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
        }
        Apply();
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
        Apply();
    }

    /// <summary>The colour of one pixel (x from the left, y from the top).</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed before the next draw.</summary>
    public void Apply()
    {
        ThreadGuard.AssertMainThread("Texture2D.Apply");
        Version++;
    }

    /// <inheritdoc />
    protected override void ReleaseContents() => pixels = [];
}
