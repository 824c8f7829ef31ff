namespace Pivra.UI;

/// <summary>The layer of a panel; every pop-up is drawn above every full-screen page.</summary>
public enum PanelLevel
{
    /// <summary>Full-screen page.</summary>
    Full = 0,
    /// <summary>Dialog or overlay.</summary>
    PopUp = 1,
    /// <summary>Number of levels; never a panel's level.</summary>
    Count = 2,
}
