using Pivra.Engine.Diagnostics;

namespace Pivra.Engine.Rendering;

/// <summary>
/// An off-screen picture a <see cref="Camera"/> renders into. It can be shown like any texture (in a raw image)
/// and read back to CPU pixels. Only the window host has a GPU; on the headless host nothing renders into it.
/// </summary>
public sealed class RenderTarget : Texture
{
    /// <summary>Makes a target of the given size; its GPU side is made when first rendered into.</summary>
    public RenderTarget(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    /// <summary>Number of times a camera has rendered into the target.</summary>
    public long RenderCount { get; internal set; }

    /// <summary>Renders that drew: a render that would draw the picture the target already holds is skipped.</summary>
    internal long DrawCount { get; set; }

    /// <summary>
    /// Copies the last rendered picture into a caller's buffer: RGBA, 8 bits a channel, stride = width * 4,
    /// <b>top row first</b> (row 0 is the top of the picture, as in images loaded from files). Allocates nothing.
    /// Returns false, leaving the buffer untouched, when nothing has been rendered (always so on the headless host).
    /// Main thread only; call it after the host's rendering phase (e.g. from a routine waiting for the end of the frame).
    /// </summary>
    public bool ReadPixels(Span<byte> rgba)
    {
        ThreadGuard.AssertMainThread("RenderTarget.ReadPixels");
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (rgba.Length < Width * Height * 4)
            throw new ArgumentException($"Needs {Width * Height * 4} bytes for {Width}x{Height} RGBA, got {rgba.Length}.", nameof(rgba));
        var device = GraphicsDevice.Current;
        if (device == null || RenderCount == 0) return false;
        device.ReadPixels(this, rgba);
        return true;
    }
}
