using System.Collections.Concurrent;
using Pivra.Engine.Hosting;

namespace Pivra.Engine.Rendering;

/// <summary>
/// The GPU side, present only on the window host (<see cref="Current"/> is null on the headless host, which never
/// draws). Every call happens on the main thread inside the host's rendering phase or read-back.
/// </summary>
internal abstract class GraphicsDevice : IDisposable
{
    private readonly ConcurrentQueue<Texture> released = new();

    /// <summary>The running host's device.</summary>
    public static GraphicsDevice? Current
    {
        get => EngineState.Current.Graphics;
        protected set => EngineState.Current.Graphics = value;
    }

    /// <summary>Raster source for fonts; null when the device cannot rasterise.</summary>
    public abstract IGlyphRasterizer Rasterizer { get; }

    /// <summary>
    /// Queues the GPU copy of a disposed texture for freeing by the running host's device (any thread). Without one,
    /// the device that made the copy is gone, and the copy with it.
    /// </summary>
    public static void ReleaseLater(Texture texture)
    {
        if (texture.DeviceData != null) Current?.released.Enqueue(texture);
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
