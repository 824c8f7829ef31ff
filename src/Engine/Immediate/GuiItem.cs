using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;

namespace Pivra.Engine.Immediate;

/// <summary>
/// One item an immediate-mode pass laid out: its kind, its rectangle in window pixels (x, y of the top-left corner,
/// y down), its text, its colour, whether a toggle is on, and whether any of it was visible (a label scrolled out of
/// its scroll area is laid out but not drawn).
/// </summary>
public readonly record struct GuiItem(GuiItemKind Kind, Rect Rect, string Text, Color Color, bool On, bool Visible);
