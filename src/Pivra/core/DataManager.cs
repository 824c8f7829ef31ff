namespace Pivra.Core;

/// <summary>The shared records, created in this order: settings, transient state, constants.</summary>
public sealed class DataManager
{
    /// <summary>Build-time settings record (no fields of its own).</summary>
    public Setting Setting { get; } = new();

    /// <summary>State shared by the main and camera screens, lost when the process ends.</summary>
    public Temp Temp { get; } = new();

    /// <summary>Fixed texts.</summary>
    public Const Const { get; } = new();
}
