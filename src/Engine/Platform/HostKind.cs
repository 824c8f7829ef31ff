namespace Pivra.Engine.Platform;

/// <summary>Which phone host the app runs on; the desktop is <see cref="Other"/>.</summary>
public enum HostKind
{
    /// <summary>An Android host (real or simulated).</summary>
    Android,
    /// <summary>An iOS host.</summary>
    IPhone,
    /// <summary>Anything else: the desktop, editors, tests.</summary>
    Other,
}
