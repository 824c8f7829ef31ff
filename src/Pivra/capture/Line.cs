using System.Numerics;
using Pivra.Engine.Rendering;
using Pivra.Engine.UI;
using Pivra.Engine.Scene;

namespace Pivra.Capture;

/// <summary>One white bone between two joint dots.</summary>
public sealed class Line
{
    /// <summary>
    /// Bone width in canvas units. A width of 0.2 × 0.2 would be far below one pixel on our 1080 × 1920 canvas,
    /// so bones are drawn 12 units (4 pixels of the 360 × 640 target) wide.
    /// </summary>
    public const float Width = 12;

    /// <summary>The bone's scene node.</summary>
    public readonly SceneObject obj;

    /// <summary>The two-point line drawing the bone.</summary>
    public readonly LineRenderer renderer;

    /// <summary>The dots the bone joins.</summary>
    public readonly Point p1, p2;

    /// <summary>Makes a bone from <paramref name="p1"/> to <paramref name="p2"/> under <paramref name="parent"/>.</summary>
    public Line(RectTransform parent, Point p1, Point p2)
    {
        this.p1 = p1;
        this.p2 = p2;
        obj = SkeletonNodes.Create("Line", parent);
        renderer = obj.AddComponent<LineRenderer>();
        renderer.SetPoints([Vector2.Zero, Vector2.Zero]);
        renderer.Color = Color.White;
        renderer.Width = Width;
        var material = new Material(Shader.UnlitColorName) { RenderQueue = Point.RenderQueue };
        material.SetVector("_Color", Vector4.One);
        renderer.Material = material;
    }

    /// <summary>Runs the bone between its dots' world positions; drawn only when both dots are.</summary>
    public void SetPos()
    {
        var t = obj.Transform;
        renderer.Points[0] = t.WorldToLocal(p1.WorldPosition);
        renderer.Points[1] = t.WorldToLocal(p2.WorldPosition);
        renderer.Enabled = p1.image.Enabled && p2.image.Enabled;
    }
}
