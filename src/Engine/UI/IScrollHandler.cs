namespace Pivra.Engine.UI;

/// <summary>A component told of mouse-wheel movement over it.</summary>
public interface IScrollHandler
{
    /// <summary>The wheel moved.</summary>
    void OnScroll(PointerEvent e);
}
