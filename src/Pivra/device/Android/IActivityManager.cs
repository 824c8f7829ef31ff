namespace Pivra.Device.Android;

/// <summary>The activity-manager system service.</summary>
public interface IActivityManager
{
    /// <summary>killBackgroundProcesses with a package name.</summary>
    void KillBackgroundProcesses(string packageName);
}
