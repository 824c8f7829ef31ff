/*
 * Turns the polled pointer state into presses, drags, clicks and scrolls for UI handlers.
 * `Process` runs `Press`, `Move` and `Release` according to what the input reports, and `Scroll`
 * independently of them. `Press` looks up the drag and click targets once and keeps them in
 * fields, so a drag keeps going to the same handler after the pointer has left it. A non-null
 * `pressCanvas` marks a press in progress; `Reset` ends it.
 */
using System.Numerics;
using Pivra.Engine.Scene;
using InputState = Pivra.Engine.Input.Input;

namespace Pivra.Engine.UI;

/// <summary>
/// Sends the frame's pointer input to the UI: a press goes to the topmost graphic that takes input on the topmost screen
/// canvas and from there to the nearest handlers above it; a release over the pressed element clicks it; moving past
/// <see cref="DragThreshold"/> with a drag handler above turns the press into a drag (no click); the wheel goes to the
/// nearest scroll handler under the pointer. A tap on a text link goes to that text's link event.
/// </summary>
internal sealed class PointerRouter
{
    /// <summary>
    /// Measured in screen pixels from the press point, so a canvas's scale factor does not change
    /// it.
    /// </summary>
    public const float DragThreshold = 10f;

    private Canvas? pressCanvas;
    private SceneObject? pressObject;
    /// <summary>
    /// Stays null when the press landed on a link, and is cleared once a drag begins.
    /// </summary>
    private IPointerClickHandler? clickTarget;
    private IDragHandler? dragTarget;
    private readonly List<IPointerUpHandler> upTargets = [];
    private Text? linkText;
    private string? linkId;
    private bool dragging;
    private Vector2 pressPosition, lastPosition;

    public void Process(Scene.Scene scene)
    {
        var position = InputState.PointerPosition;
        if (InputState.GetPointerDown()) Press(scene, position);
        else if (InputState.GetPointer() && pressCanvas != null) Move(position);
        // Tested apart from the press, so a press and release reported in one frame both run. A
        // press that hit nothing leaves `pressCanvas` null, and its movement and release are
        // ignored.
        if (InputState.GetPointerUp() && pressCanvas != null) Release(position);
        var wheel = InputState.ScrollDelta;
        if (wheel != Vector2.Zero) Scroll(scene, position, wheel);
        lastPosition = position;
    }

    /// <summary>
    /// Walks the root canvases from the end of the list, treating the last as topmost. The first
    /// canvas whose raycast finds a graphic wins.
    /// </summary>
    internal static (Canvas Canvas, Graphic Graphic)? HitTop(Scene.Scene scene, Vector2 position)
    {
        var canvases = Canvas.RootCanvases(scene, CanvasRenderMode.Screen);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var g = CanvasRenderer.Raycast(canvases[i], position);
            if (g != null) return (canvases[i], g);
        }
        return null;
    }

    private void Press(Scene.Scene scene, Vector2 position)
    {
        Reset();
        var hit = HitTop(scene, position);
        if (hit == null) return;
        var (canvas, graphic) = hit.Value;
        pressCanvas = canvas;
        pressObject = graphic.SceneObject;
        pressPosition = lastPosition = position;
        var e = new PointerEvent(canvas, position, Vector2.Zero, Vector2.Zero);
        // A link claims the press: `clickTarget` stays null, so a link inside a button does not
        // click the button as well.
        if (graphic is Text text && text.LinkAtWorldPoint(e.WorldPosition) is { } id)
        {
            linkText = text;
            linkId = id;
        }
        else clickTarget = Nearest<IPointerClickHandler>(pressObject);
        dragTarget = Nearest<IDragHandler>(pressObject);
        var down = Nearest<IPointerDownHandler>(pressObject);
        down?.Invoke(h => h.OnPointerDown(e));
        // The component told of the press also gets the release if it handles both; otherwise the
        // nearest release handler does.
        if (down is IPointerUpHandler up) upTargets.Add(up);
        else if (Nearest<IPointerUpHandler>(pressObject) is { } other) upTargets.Add(other);
    }

    private void Move(Vector2 position)
    {
        var delta = position - lastPosition;
        if (!dragging && dragTarget != null && Vector2.Distance(position, pressPosition) >= DragThreshold)
        {
            dragging = true;
            clickTarget = null;
            linkText = null;
            // The first drag event carries all the movement since the press. Pressed at (100, 100)
            // and now at (106, 108), the pointer is 10 pixels away, so the drag starts with a
            // delta of (6, 8).
            var begin = new PointerEvent(pressCanvas!, position, position - pressPosition, Vector2.Zero);
            dragTarget.Invoke(h => h.OnBeginDrag(begin));
            dragTarget.Invoke(h => h.OnDrag(begin));
            return;
        }
        if (dragging && delta != Vector2.Zero)
        {
            var e = new PointerEvent(pressCanvas!, position, delta, Vector2.Zero);
            dragTarget!.Invoke(h => h.OnDrag(e));
        }
    }

    private void Release(Vector2 position)
    {
        // Movement arriving with the release is handled first, so it can still start a drag and
        // thereby cancel the click.
        if (position != lastPosition) Move(position);
        var e = new PointerEvent(pressCanvas!, position, position - lastPosition, Vector2.Zero);
        foreach (var up in upTargets) up.Invoke(h => h.OnPointerUp(e));
        if (dragging) dragTarget!.Invoke(h => h.OnEndDrag(e));
        else if (pressObject != null)
        {
            // A click needs the release over the same element the press hit.
            var hit = HitTop(pressObject.Scene, position);
            // Compares by ancestry, so releasing over a label inside the pressed button still
            // counts. With no click or link owner this is false.
            bool inside = hit != null && IsSelfOrDescendant(hit.Value.Graphic.SceneObject, ClickOwner());
            if (inside && linkText != null && linkId != null && linkText.LinkAtWorldPoint(e.WorldPosition) == linkId)
                linkText.OnLinkClick.Invoke(linkId);
            else if (inside && clickTarget != null)
                clickTarget.Invoke(h => h.OnPointerClick(e));
        }
        Reset();
    }

    private void Scroll(Scene.Scene scene, Vector2 position, Vector2 wheel)
    {
        var hit = HitTop(scene, position);
        if (hit == null) return;
        var e = new PointerEvent(hit.Value.Canvas, position, Vector2.Zero, wheel);
        Nearest<IScrollHandler>(hit.Value.Graphic.SceneObject)?.Invoke(h => h.OnScroll(e));
    }

    private SceneObject? ClickOwner() => linkText?.SceneObject ?? (clickTarget as Component)?.SceneObject;

    private static bool IsSelfOrDescendant(SceneObject obj, SceneObject? ancestor)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Searches the object's own components in order, then each parent's. Inactive or disabled ones
    /// are passed over, so the event can reach a handler further up.
    /// </summary>
    private static T? Nearest<T>(SceneObject obj) where T : class
    {
        for (var o = obj; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    private void Reset()
    {
        pressCanvas = null;
        pressObject = null;
        clickTarget = null;
        dragTarget = null;
        linkText = null;
        linkId = null;
        dragging = false;
        upTargets.Clear();
    }
}
