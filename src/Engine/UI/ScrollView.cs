using System.Numerics;
using Pivra.Engine.Scene;

namespace Pivra.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging or with the mouse wheel, vertically and/or horizontally,
/// keeping the content over the viewport. The viewport clips its children when it carries a <see cref="RectMask"/>.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    /// <summary>The visible window; the object's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>The rectangle that moves.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>Whether the content moves left and right.</summary>
    public bool Horizontal { get; set; }

    /// <summary>Whether the content moves up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Raised with the normalized position whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// Scroll position, 0 to 1 on each axis: x 0 = left edge shown, y 1 = top edge shown (the start of a vertical list).
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (view, content) = Bounds();
            var room = content.Size - view.Size;
            float x = room.X > 0 ? (view.X - content.X) / room.X : 0;
            float y = room.Y > 0 ? (view.Y - content.Y) / room.Y : 1;
            return new Vector2(Math.Clamp(x, 0, 1), Math.Clamp(y, 0, 1));
        }
        set
        {
            if (Content == null) return;
            var (view, content) = Bounds();
            var room = Vector2.Max(content.Size - view.Size, Vector2.Zero);
            var wantMin = new Vector2(view.X - value.X * room.X, view.Y - value.Y * room.Y);
            var move = wantMin - content.Min;
            if (!Horizontal || room.X <= 0) move.X = 0;
            if (!Vertical || room.Y <= 0) move.Y = 0;
            MoveBy(move);
        }
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEvent e) { }

    /// <inheritdoc />
    public void OnDrag(PointerEvent e) => ScrollBy(e.WorldDelta);

    /// <inheritdoc />
    public void OnEndDrag(PointerEvent e) { }

    /// <inheritdoc />
    public void OnScroll(PointerEvent e)
    {
        // Wheel up shows what is above: the content moves down. Without vertical scrolling the wheel moves sideways.
        var step = e.Scroll * ScrollSensitivity;
        ScrollBy(Vertical ? new Vector2(step.X, -step.Y) : new Vector2(-step.Y - step.X, 0));
    }

    /// <summary>Moves the content by a delta in canvas units, on the enabled axes, then keeps it over the viewport.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content == null) return;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var (view, content) = Bounds();
        var min = content.Min + delta;
        min.X = Clamp(min.X, content.Width, view.X, view.Width, alignStart: true);
        min.Y = Clamp(min.Y, content.Height, view.Y, view.Height, alignStart: false);
        MoveBy(min - content.Min);
    }

    private static float Clamp(float min, float size, float viewMin, float viewSize, bool alignStart)
    {
        // Content smaller than the view sticks to the start: the left edge, or the top edge for vertical lists.
        if (size <= viewSize) return alignStart ? viewMin : viewMin + viewSize - size;
        return Math.Clamp(min, viewMin + viewSize - size, viewMin);
    }

    private void MoveBy(Vector2 move)
    {
        if (Content == null || move == Vector2.Zero) return;
        Content.AnchoredPosition += move;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    // Viewport and content bounds, both in world units (axis-aligned).
    private (Rect View, Rect Content) Bounds()
    {
        var view = (Viewport ?? Transform).WorldRect;
        return (view, Content?.WorldRect ?? view);
    }
}
