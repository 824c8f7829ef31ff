using System.Collections.Concurrent;

namespace Pivra.Engine.Rendering;

/// <summary>
/// The GPU side, present only on the window host (<see cref="Current"/> is null on the headless host, which never
/// draws). Every call happens on the main thread inside the host's rendering phase or read-back.
/// </summary>
internal abstract class GraphicsDevice : IDisposable
{
    private static readonly ConcurrentQueue<Texture> released = new();

    public static GraphicsDevice? Current { get; protected set; }

    /// <summary>Raster source for fonts; null when the device cannot rasterise.</summary>
    public abstract IGlyphRasterizer Rasterizer { get; }

    /// <summary>Queues the GPU copy of a disposed texture for freeing (any thread).</summary>
    public static void ReleaseLater(Texture texture)
    {
        if (texture.DeviceData != null) released.Enqueue(texture);
    }

    /// <summary>Plays a draw list into a target (null = the window), first clearing it when a colour is given.</summary>
    public abstract void Draw(DrawList list, RenderTarget? target, Color? clear);

    /// <summary>Copies a target's pixels, top row first, into the buffer.</summary>
    public abstract void ReadPixels(RenderTarget target, Span<byte> rgba);

    /// <summary>Frees one texture's GPU copy.</summary>
    protected abstract void Free(Texture texture);

    /// <summary>Frees GPU copies of textures disposed since the last call.</summary>
    protected void FreeReleased()
    {
        while (released.TryDequeue(out var texture))
        {
            Free(texture);
            texture.DeviceData = null;
        }
    }

    public abstract void Dispose();
}
