namespace Pivra.Engine.UI;

/// <summary>Direction a filled image fills in.</summary>
public enum FillMethod
{
    /// <summary>From the left (origin 0) or the right (origin 1).</summary>
    Horizontal,
    /// <summary>From the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
    /// <summary>Clockwise from the top, around the centre.</summary>
    Radial360,
}
