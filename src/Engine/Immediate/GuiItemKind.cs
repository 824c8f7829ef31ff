namespace Pivra.Engine.Immediate;

/// <summary>What an item of an immediate-mode pass is.</summary>
public enum GuiItemKind
{
    /// <summary>A window with its title strip.</summary>
    Window,
    /// <summary>Text.</summary>
    Label,
    /// <summary>A push button.</summary>
    Button,
    /// <summary>A check box with its caption.</summary>
    Toggle,
    /// <summary>A framed box with centred text.</summary>
    Box,
    /// <summary>A vertical scroll area.</summary>
    ScrollView,
    /// <summary>Controls side by side (laid out, never drawn itself).</summary>
    Row,
}
