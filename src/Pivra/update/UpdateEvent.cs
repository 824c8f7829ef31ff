namespace Pivra.Update;

/// <summary>What the update checker reports on the event bus; each member's name is its event type.</summary>
public enum UpdateEvent
{
    /// <summary>The check stopped (also sent just before <see cref="NoVersion"/>, <see cref="NewVersion"/> and <see cref="Error"/>). No arguments.</summary>
    Stop = 0,
    /// <summary>The server offers a higher version; the argument is its update log (string).</summary>
    NewVersion = 1,
    /// <summary>The server's version is not higher than the app's. No arguments.</summary>
    NoVersion = 2,
    /// <summary>The check failed. No arguments.</summary>
    Error = 3,
    /// <summary>Download progress: position (long), length (long), bytes per second (float).</summary>
    Downloading = 4,
    /// <summary>The package download failed. No arguments.</summary>
    DownloadError = 5,
    /// <summary>The package is completely written. No arguments.</summary>
    DownloadComplete = 6,
}
