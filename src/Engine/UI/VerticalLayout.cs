using System.Numerics;
using Pivra.Engine.Scene;

namespace Pivra.Engine.UI;

/// <summary>
/// Stacks the active children of its rectangle from the top down, in sibling order, with padding and spacing, and
/// optionally grows the rectangle's height to hold them (the content of a vertical scroll view). Children keep
/// their own height; they are centred across, or stretched to the width with <see cref="ExpandWidth"/>. Wherever a
/// child was put (a pooled list entry placed at position 0), the next layout pass puts it in its row. Applied every
/// frame after updates, or now with <see cref="Apply"/>.
/// </summary>
public sealed class VerticalLayout : Component
{
    /// <summary>Space above the first child.</summary>
    public float PaddingTop { get; set; }

    /// <summary>Space below the last child (counted by <see cref="FitHeight"/>).</summary>
    public float PaddingBottom { get; set; }

    /// <summary>Space left and right of the children.</summary>
    public float PaddingSide { get; set; }

    /// <summary>Space between two children.</summary>
    public float Spacing { get; set; }

    /// <summary>Whether children are stretched to the width inside the side padding.</summary>
    public bool ExpandWidth { get; set; }

    /// <summary>Whether the rectangle's height is set to what the children take.</summary>
    public bool FitHeight { get; set; }

    /// <summary>Lays the children out now.</summary>
    public void Apply()
    {
        var rect = Transform;
        float width = rect.Size.X;
        float y = PaddingTop;
        int placed = 0;
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf) continue;
            var t = child.Transform;
            if (placed++ > 0) y += Spacing;
            t.AnchorMin = t.AnchorMax = new Vector2(0.5f, 1);
            var size = t.SizeDelta;
            if (ExpandWidth) size.X = Math.Max(0, width - 2 * PaddingSide);
            t.SizeDelta = size;
            t.AnchoredPosition = new Vector2((t.Pivot.X - 0.5f) * size.X, -(y + (1 - t.Pivot.Y) * size.Y));
            y += size.Y;
        }
        if (FitHeight) rect.SetSize(new Vector2(rect.Size.X, y + PaddingBottom));
    }

    /// <inheritdoc />
    protected internal override void LateUpdate() => Apply();
}
