namespace Pivra.Engine.UI;

/// <summary>A component told when a pointer that went down on it comes up (anywhere).</summary>
public interface IPointerUpHandler
{
    /// <summary>The pointer came up.</summary>
    void OnPointerUp(PointerEvent e);
}
