namespace Pivra.UI;

/// <summary>The angle a dialog box takes for a direction and an orientation value.</summary>
public static class AlertPanelRotation
{
    /// <summary>
    /// The box's rotation in degrees for the direction and the orientation value (0 upright, 1 and 3 sideways,
    /// 2 upside down), or null when the box keeps its last angle.
    /// </summary>
    public static float? Angle(AlertPanelDirection direction, int orientation) => direction switch
    {
        AlertPanelDirection.Auto => orientation switch { 0 => 0f, 1 => 90f, 2 => 180f, 3 => -90f, _ => null },
        AlertPanelDirection.Vertical => orientation switch { 0 => 0f, 2 => 180f, _ => null },
        AlertPanelDirection.Horizontal => orientation switch { 1 => 90f, 3 => -90f, _ => null },
        AlertPanelDirection.Top => 0f,
        AlertPanelDirection.Bottom => 180f,
        AlertPanelDirection.Left => -90f,
        AlertPanelDirection.Right => 90f,
        _ => null,
    };
}
