namespace Pivra.Engine.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn by the host onto the window, in <see cref="Canvas.SortOrder"/>.</summary>
    Screen,
    /// <summary>Drawn only by a <see cref="Rendering.Camera"/> into its render target.</summary>
    Camera,
}
