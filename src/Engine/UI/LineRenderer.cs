using System.Numerics;
using Pivra.Engine.Rendering;

namespace Pivra.Engine.UI;

/// <summary>
/// Draws a polyline of constant width through points given in the object's local space (canvas units, origin at the
/// pivot, y up). Takes no pointer input unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class LineRenderer : Graphic
{
    /// <summary>Makes a line renderer that lets pointer input through.</summary>
    public LineRenderer() => RaycastTarget = false;

    /// <summary>The points, in order; change them freely between frames.</summary>
    public List<Vector2> Points { get; } = [];

    /// <summary>Line width in canvas units.</summary>
    public float Width { get; set; } = 4f;

    /// <summary>Whether the last point joins back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Replaces the points.</summary>
    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        Points.Clear();
        foreach (var p in points) Points.Add(p);
    }

    /// <inheritdoc />
    protected internal override void PopulateMesh(MeshBuilder mesh)
    {
        int n = Points.Count;
        if (n < 2 || Width <= 0) return;
        var color = DrawColor;
        int segments = Loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = Points[i];
            var b = Points[(i + 1) % n];
            var d = b - a;
            float len = d.Length();
            if (len < 1e-6f) continue;
            // Each segment runs half a width past its ends so joints show no notch.
            var along = d / len * (Width / 2);
            var side = new Vector2(-along.Y, along.X);
            a -= along;
            b += along;
            mesh.AddQuad(a - side, a + side, b + side, b - side, default, default, default, default, color, null);
        }
    }

    /// <inheritdoc />
    protected internal override bool HitTest(Vector2 local)
    {
        for (int i = 0; i + 1 < Points.Count; i++)
        {
            var a = Points[i];
            var d = Points[i + 1] - a;
            float t = d.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(local - a, d) / d.LengthSquared(), 0, 1) : 0;
            if (Vector2.Distance(local, a + d * t) <= Width / 2) return true;
        }
        return false;
    }
}
