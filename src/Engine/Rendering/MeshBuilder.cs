using System.Numerics;
using Pivra.Engine.Scene;

namespace Pivra.Engine.Rendering;

/// <summary>
/// Collects a graphic's triangles. Points are given in the graphic's local space (origin at its pivot, y up);
/// texture points run from the top-left (u right, v down), each 0 to 1.
/// </summary>
public sealed class MeshBuilder
{
    private readonly DrawList list;

    internal MeshBuilder(DrawList list) => this.list = list;

    /// <summary>Maps local points to target pixels (y down).</summary>
    public Matrix3x2 LocalToTarget { get; internal set; }

    /// <summary>Target pixels per local unit (for choosing a text raster size).</summary>
    public float PixelsPerUnit { get; internal set; } = 1f;

    /// <summary>Clip rectangle in target pixels (y down) applied to what is added, or null.</summary>
    internal Rect? Clip { get; set; }

    /// <summary>Adds a quad from its four corners (lower-left, upper-left, upper-right, lower-right) with their texture points.</summary>
    public void AddQuad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Color color, Texture? texture)
    {
        var (r, g, b, a) = color.ToBytes();
        if (a == 0) return;
        var vbl = Vertex(bl, uvBl, r, g, b, a);
        var vtl = Vertex(tl, uvTl, r, g, b, a);
        var vtr = Vertex(tr, uvTr, r, g, b, a);
        var vbr = Vertex(br, uvBr, r, g, b, a);
        list.AddQuad(texture, Clip, vbl, vtl, vtr, vbr);
    }

    /// <summary>Adds an axis-aligned quad over a local rectangle showing a texture region (u, v from the top-left, width, height).</summary>
    public void AddQuad(Rect local, Rect uv, Color color, Texture? texture) =>
        AddQuad(local.Min, new Vector2(local.X, local.Y + local.Height), local.Max, new Vector2(local.X + local.Width, local.Y),
            new Vector2(uv.X, uv.Y + uv.Height), new Vector2(uv.X, uv.Y), new Vector2(uv.X + uv.Width, uv.Y),
            new Vector2(uv.X + uv.Width, uv.Y + uv.Height), color, texture);

    /// <summary>Adds a plain-coloured triangle.</summary>
    public void AddTriangle(Vector2 p0, Vector2 p1, Vector2 p2, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        if (a == 0) return;
        var v2 = Vertex(p2, default, r, g, b, a);
        list.AddQuad(null, Clip, Vertex(p0, default, r, g, b, a), Vertex(p1, default, r, g, b, a), v2, v2);
    }

    private DrawVertex Vertex(Vector2 p, Vector2 uv, byte r, byte g, byte b, byte a) =>
        new(Vector2.Transform(p, LocalToTarget), uv, r, g, b, a);
}
