using Pivra.Device.Android;

namespace Pivra.Device;

/// <summary>
/// The host the process runs on. Chosen once at start-up from the settings (<c>--host android-sim</c> picks the
/// simulated phone); the device services read it on every call.
/// </summary>
public static class Host
{
    private static volatile HostProfile current = HostProfile.Desktop;

    /// <summary>The current host.</summary>
    public static HostProfile Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Which host this is.</summary>
    public static HostKind Kind => current.Kind;

    /// <summary>The Android host calls, or null off Android.</summary>
    public static IAndroidHost? Android => current.Android;

    /// <summary>Makes the host that the settings name: "android-sim" is a simulated phone, anything else the desktop.</summary>
    public static HostProfile FromSettings(DeviceSettings settings, Action<int>? endProcess = null) =>
        settings.HostName == DeviceSettings.AndroidSimHost
            ? new HostProfile(HostKind.Android, new SimulatedAndroidHost(endProcess), settings.ResolveAddress(), settings.Mask)
            : new HostProfile(HostKind.Other, null, settings.ResolveAddress(), settings.Mask);
}
