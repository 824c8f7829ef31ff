namespace Pivra.Device;

/// <summary>The crash reporter package a phone host carries (the same calls on Android and iOS). Main thread.</summary>
public interface ICrashReportPackage
{
    /// <summary>Switches the package's debug output on or off.</summary>
    void SetDebugMode(bool on);

    /// <summary>Starts reporting under the app id the reporter's service gave this app on this platform.</summary>
    void Start(string appId);
}
