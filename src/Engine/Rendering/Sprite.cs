using System.Numerics;
using Pivra.Engine.Scene;

namespace Pivra.Engine.Rendering;

/// <summary>A region of a texture drawn by an image, with an optional nine-slice border.</summary>
public sealed class Sprite
{
    /// <summary>Makes a sprite over a region (pixels, y from the top) of a texture; the whole texture when none is given.</summary>
    public Sprite(Texture texture, Rect? region = null, Vector4 border = default)
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
    }

    /// <summary>The texture the sprite cuts from.</summary>
    public Texture Texture { get; }

    /// <summary>The region in texture pixels (x from the left, y from the top).</summary>
    public Rect Region { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top. Sliced images keep these edges unscaled.</summary>
    public Vector4 Border { get; set; }

    /// <summary>Size of the region in pixels.</summary>
    public Vector2 Size => Region.Size;

    /// <summary>The resource path it was loaded from, or null for a sprite made in code.</summary>
    public string? Path { get; internal set; }
}
