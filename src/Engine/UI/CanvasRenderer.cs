using System.Numerics;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;

namespace Pivra.Engine.UI;

/// <summary>
/// Walks a canvas tree into the list of graphics in drawing order (tree order, stably ordered by render queue, each
/// with the clip of its masks) and turns them into a draw list. Pointer hit tests use the same order backwards.
/// Main thread only; its buffers are reused frame to frame.
/// </summary>
internal static class CanvasRenderer
{
    public readonly record struct Item(Graphic Graphic, Rect? Clip, int Order);

    private static readonly List<Item> scratch = [];

    /// <summary>The graphics of a canvas in drawing order, limited to the layers in the mask.</summary>
    public static void Collect(Canvas canvas, int layerMask, List<Item> items)
    {
        items.Clear();
        canvas.Refresh();
        Walk(canvas.SceneObject, null, canvas, layerMask, items);
        items.Sort(static (a, b) =>
        {
            int q = a.Graphic.RenderQueue.CompareTo(b.Graphic.RenderQueue);
            return q != 0 ? q : a.Order.CompareTo(b.Order);
        });
    }

    /// <summary>Adds a canvas's triangles to a draw list.</summary>
    public static void Build(Canvas canvas, int layerMask, DrawList list)
    {
        Collect(canvas, layerMask, scratch);
        var mesh = new MeshBuilder(list);
        var toTarget = canvas.WorldToTarget;
        foreach (var item in scratch)
        {
            var m = item.Graphic.Transform.WorldMatrix * toTarget;
            mesh.LocalToTarget = m;
            mesh.PixelsPerUnit = new Vector2(m.M11, m.M12).Length();
            mesh.Clip = item.Clip;
            // One broken graphic must not blank the whole screen.
            CarryOn.Run((item.Graphic, mesh), static g => g.Graphic.PopulateMesh(g.mesh));
        }
        scratch.Clear();
    }

    /// <summary>The topmost graphic taking pointer input at a target point (pixels, y down), or null.</summary>
    public static Graphic? Raycast(Canvas canvas, Vector2 targetPoint)
    {
        Collect(canvas, -1, scratch);
        var world = canvas.TargetToWorld(targetPoint);
        Graphic? hit = null;
        for (int i = scratch.Count - 1; i >= 0 && hit == null; i--)
        {
            var (g, clip, _) = scratch[i];
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (clip is { } c && !c.Contains(targetPoint)) continue;
            if (g.HitTest(g.Transform.WorldToLocal(world))) hit = g;
        }
        scratch.Clear();
        return hit;
    }

    private static void Walk(SceneObject obj, Rect? clip, Canvas canvas, int layerMask, List<Item> items)
    {
        if (!obj.ActiveSelf) return;
        if ((layerMask & (1 << obj.Layer)) != 0)
            foreach (var c in obj.Components)
                if (c is Graphic g && g.Enabled && !g.IsDestroyed) items.Add(new Item(g, clip, items.Count));
        var mask = obj.GetComponent<RectMask>();
        if (mask != null && mask.Enabled)
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            obj.Transform.GetWorldCorners(corners);
            var toTarget = canvas.WorldToTarget;
            for (int i = 0; i < 4; i++) corners[i] = Vector2.Transform(corners[i], toTarget);
            var own = Rect.Bounding(corners);
            clip = clip is { } outer ? outer.Intersect(own) : own;
        }
        foreach (var child in obj.Children) Walk(child, clip, canvas, layerMask, items);
    }
}
