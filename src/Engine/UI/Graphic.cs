using System.Numerics;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;

namespace Pivra.Engine.UI;

/// <summary>
/// A component that draws into its object's rectangle on a canvas. Graphics draw in tree order (later siblings
/// above), ordered first by their material's render queue. A graphic with <see cref="RaycastTarget"/> takes pointer input.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>Colour the graphic is drawn with (multiplied with its texture).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer input stops at this graphic (and goes to its handlers or theirs above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Material, or null for the default UI material.</summary>
    public Material? Material { get; set; }

    /// <summary>Extra tint set by a button or toggle (pressed, disabled).</summary>
    internal Color Tint { get; set; } = Color.White;

    /// <summary>Render queue the graphic draws in.</summary>
    internal int RenderQueue => Material?.RenderQueue ?? Shader.UIDefault.RenderQueue;

    /// <summary>The colour with the tint applied.</summary>
    protected Color DrawColor => Color * Tint;

    /// <summary>Adds the graphic's triangles, in local space.</summary>
    protected internal abstract void PopulateMesh(MeshBuilder mesh);

    /// <summary>True when a point in local space should take pointer input; the rectangle by default.</summary>
    protected internal virtual bool HitTest(Vector2 local) => Transform.Rect.Contains(local);

    /// <summary>Maps a point of the rectangle (0..1 from the top-left, y down) through the material to a picture point.</summary>
    internal Vector2 MapQuadPoint(Vector2 q) => Material?.MapQuadPoint(q) ?? q;
}
