using System.Numerics;
using Pivra.Engine.Scene;

namespace Pivra.Engine.UI;

/// <summary>Keeps its rectangle at a width-to-height ratio, by one of the <see cref="AspectMode"/>s; applied every frame after updates.</summary>
public sealed class AspectRatioFitter : Component
{
    /// <summary>How the size is chosen.</summary>
    public AspectMode Mode { get; set; } = AspectMode.None;

    /// <summary>Width divided by height.</summary>
    public float AspectRatio { get; set; } = 1f;

    /// <summary>Applies the ratio now.</summary>
    public void Apply()
    {
        if (AspectRatio <= 0 || Mode == AspectMode.None) return;
        var t = Transform;
        var size = t.Size;
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
                t.SetSize(new Vector2(size.X, size.X / AspectRatio));
                break;
            case AspectMode.HeightControlsWidth:
                t.SetSize(new Vector2(size.Y * AspectRatio, size.Y));
                break;
            default:
                var parent = t.Parent?.Size ?? size;
                bool parentWider = parent.Y > 0 && parent.X / parent.Y > AspectRatio;
                bool byHeight = Mode == AspectMode.FitInParent ? parentWider : !parentWider;
                var want = byHeight ? new Vector2(parent.Y * AspectRatio, parent.Y) : new Vector2(parent.X, parent.X / AspectRatio);
                t.AnchorMin = Vector2.Zero;
                t.AnchorMax = Vector2.One;
                t.AnchoredPosition = Vector2.Zero;
                t.SizeDelta = want - parent;
                break;
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => Apply();

    /// <inheritdoc />
    protected internal override void LateUpdate() => Apply();
}
