namespace Pivra.UI;

/// <summary>How a dialog box turns with the way the phone is held.</summary>
public enum AlertPanelDirection
{
    /// <summary>Follows all four positions.</summary>
    Auto = 0,
    /// <summary>Follows upright and upside down only.</summary>
    Vertical = 1,
    /// <summary>Follows the two sideways positions only.</summary>
    Horizontal = 2,
    /// <summary>Always upright.</summary>
    Top = 3,
    /// <summary>Always upside down.</summary>
    Bottom = 4,
    /// <summary>Always turned to the left.</summary>
    Left = 5,
    /// <summary>Always turned to the right.</summary>
    Right = 6,
}
