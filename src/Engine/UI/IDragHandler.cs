namespace Pivra.Engine.UI;

/// <summary>A component that follows a pointer dragged from it (a drag cancels the click).</summary>
public interface IDragHandler
{
    /// <summary>The pointer moved past the drag threshold.</summary>
    void OnBeginDrag(PointerEvent e);
    /// <summary>The pointer moved while dragging.</summary>
    void OnDrag(PointerEvent e);
    /// <summary>The pointer came up after dragging.</summary>
    void OnEndDrag(PointerEvent e);
}
