using System.Numerics;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;

namespace Pivra.Engine.Immediate;

/// <summary>
/// One control of a window as the pass collected it; a window is laid out and drawn once its content is complete,
/// so a control may stretch over space that later controls leave free.
/// </summary>
internal sealed class GuiNode(GuiItemKind kind, string text, Color color, GuiWidth width, int id)
{
    public GuiItemKind Kind { get; } = kind;
    public string Text { get; } = text;
    public Color Color { get; } = color;
    public GuiWidth Width { get; } = width;
    /// <summary>The control's id within its window; -1 for controls that take no input.</summary>
    public int Id { get; } = id;
    public bool On { get; set; }
    public bool Hot { get; set; }
    public bool Pressed { get; set; }
    public Vector2 Scroll { get; set; }
    public float ContentHeight { get; set; }
    public List<GuiNode> Children { get; } = [];
    public Rect Rect { get; set; }
}
