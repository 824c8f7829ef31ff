/*
 * Holds the fixed measures and colours of the immediate-mode controls and keeps no changing state;
 * GuiPainter lays out all its text at the font size given here.
 */
using Pivra.Engine.Rendering;

namespace Pivra.Engine.Immediate;

/// <summary>Sizes (window pixels) and colours of the immediate-mode controls.</summary>
internal static class GuiSkin
{
    public const float FontSize = 14;
    /// <summary>
    /// Follows FontSize, so a change there changes the line height in proportion; Font.LineSpacing
    /// has to remain a compile-time constant for this to stay a const.
    /// </summary>
    public const float LineHeight = FontSize * Font.LineSpacing;
    public const float TitleHeight = 20;
    public const float Padding = 6;
    public const float Spacing = 4;
    public const float RowHeight = 24;
    public const float ControlPadding = 8;
    public const float CheckSize = 14;
    public const float ScrollbarWidth = 8;
    public const float LinesPerWheelStep = 3;

    public static readonly Color WindowBackground = new(0.1f, 0.1f, 0.12f, 0.8f);
    public static readonly Color TitleStrip = new(0.22f, 0.22f, 0.26f, 0.95f);
    public static readonly Color Border = new(0.45f, 0.45f, 0.5f, 1f);
    public static readonly Color ControlFace = new(0.28f, 0.28f, 0.32f, 1f);
    public static readonly Color ControlHot = new(0.36f, 0.36f, 0.42f, 1f);
    public static readonly Color ControlPressed = new(0.2f, 0.2f, 0.24f, 1f);
    public static readonly Color Check = new(0.55f, 0.8f, 1f, 1f);
    public static readonly Color BoxFace = new(0.16f, 0.16f, 0.2f, 1f);
    /// <summary>
    /// Black at 35 % opacity, meant to darken what lies beneath rather than cover it.
    /// </summary>
    public static readonly Color ScrollArea = new(0f, 0f, 0f, 0.35f);
    public static readonly Color ScrollThumb = new(0.5f, 0.5f, 0.56f, 1f);
}
