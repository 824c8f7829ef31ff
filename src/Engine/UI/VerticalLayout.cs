using System.Numerics;
using Pivra.Engine.Scene;

namespace Pivra.Engine.UI;

/// <summary>
/// Stacks the active children of its object from the top, each across the full width at its own height, with a
/// gap between them, and makes its object just tall enough to hold them (the content of a vertical list in a
/// scroll view). Runs after the frame's updates, so children added or removed in a frame are placed before drawing.
/// </summary>
public sealed class VerticalLayout : Component
{
    /// <summary>Canvas units between two children.</summary>
    public float Spacing { get; set; }

    /// <summary>Canvas units above the first child.</summary>
    public float PaddingTop { get; set; }

    /// <summary>Canvas units below the last child.</summary>
    public float PaddingBottom { get; set; }

    /// <summary>Places the children now (also done after every frame's updates).</summary>
    public void Arrange()
    {
        float y = PaddingTop;
        int placed = 0;
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf) continue;
            var rect = child.Transform;
            float height = rect.Size.Y;
            if (placed++ > 0) y += Spacing;
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.SizeDelta = new Vector2(0, height);
            rect.AnchoredPosition = new Vector2(0, -y);
            y += height;
        }
        var own = Transform;
        own.SetSize(new Vector2(own.Size.X, y + PaddingBottom));
    }

    /// <inheritdoc />
    protected internal override void LateUpdate() => Arrange();
}
