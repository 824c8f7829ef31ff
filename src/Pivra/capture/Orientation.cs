namespace Pivra.Capture;

/// <summary>Placeholder registry entry: only the orientation value, 0 to 3 (0 upright), until the tracker arrives.</summary>
public sealed class Orientation
{
    /// <summary>How the phone is held: 0 upright, 1 and 3 sideways, 2 upside down.</summary>
    public int value;
}
