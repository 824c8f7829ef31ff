namespace Pivra.Engine.Rendering;

/// <summary>
/// Something that can be drawn as a picture: an image with CPU pixels (<see cref="Texture2D"/>) or a render target.
/// Rows run top first everywhere: texture coordinate v = 0 is the top row.
/// </summary>
public abstract class Texture : IDisposable
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; protected set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; protected set; }

    /// <summary>True after <see cref="Dispose"/>; a disposed texture draws nothing.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Whether the picture is smoothed when scaled (bilinear) or kept blocky (nearest).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>The graphics device's own handle; null until the window host first draws the texture.</summary>
    internal object? DeviceData { get; set; }

    /// <summary>Frees the pixels and any GPU copy (main thread; the GPU copy goes at the next rendered frame).</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        ReleaseContents();
        GraphicsDevice.ReleaseLater(this);
        GC.SuppressFinalize(this);
    }

    /// <summary>Drops CPU-side contents when disposed.</summary>
    protected virtual void ReleaseContents() { }
}
