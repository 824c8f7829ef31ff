using System.Numerics;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;
using AssetStore = Pivra.Engine.Resources.Resources;

namespace Pivra.Engine.UI;

/// <summary>Draws any texture (an image, a render target, a camera picture) over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    private Texture? texture;

    /// <summary>The texture; a loaded one stays loaded while shown. Null draws the colour.</summary>
    public Texture? Texture
    {
        get => texture;
        set
        {
            if (ReferenceEquals(texture, value)) return;
            AssetStore.Retain(value);
            AssetStore.Release(texture);
            texture = value;
        }
    }

    /// <summary>The part of the texture shown: u, v from the top-left, width, height (0 to 1; negative sizes mirror).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <inheritdoc />
    protected internal override void OnDestroy() => Texture = null;

    /// <inheritdoc />
    protected internal override void PopulateMesh(MeshBuilder mesh)
    {
        if (texture is { IsDisposed: true }) return;
        var r = Transform.Rect;
        Vector2 Uv(float qx, float qy)
        {
            var m = MapQuadPoint(new Vector2(qx, qy));
            return new Vector2(UvRect.X + m.X * UvRect.Width, UvRect.Y + m.Y * UvRect.Height);
        }
        mesh.AddQuad(r.Min, new Vector2(r.X, r.Y + r.Height), r.Max, new Vector2(r.X + r.Width, r.Y),
            Uv(0, 1), Uv(0, 0), Uv(1, 0), Uv(1, 1), DrawColor, texture);
    }
}
