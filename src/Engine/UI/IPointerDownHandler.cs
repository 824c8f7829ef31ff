namespace Pivra.Engine.UI;

/// <summary>A component told when a pointer goes down on its object or a descendant graphic.</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down.</summary>
    void OnPointerDown(PointerEvent e);
}
