namespace Pivra.Engine.UI;

/// <summary>A component told of a click: down and up on it without a drag in between.</summary>
public interface IPointerClickHandler
{
    /// <summary>The pointer was released over the element it went down on.</summary>
    void OnPointerClick(PointerEvent e);
}
