namespace Pivra.Device;

/// <summary>Which host the app runs on; every device call has a behaviour for each.</summary>
public enum HostKind
{
    /// <summary>An Android phone (or the simulated one).</summary>
    Android,
    /// <summary>An iOS device.</summary>
    IOS,
    /// <summary>Anything else: the desktop. Every device call takes its fixed fallback.</summary>
    Other,
}
