namespace Pivra.Engine.Immediate;

/// <summary>How wide a control is laid out.</summary>
public enum GuiWidth
{
    /// <summary>Only as wide as its caption.</summary>
    Fit,
    /// <summary>Over the width its row or window leaves free.</summary>
    Stretch,
}
