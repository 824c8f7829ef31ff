using Pivra.Engine.Platform;
using Pivra.Device.Android;
using Pivra.Device.IOS;

namespace Pivra.Device;

/// <summary>The host the device services talk to: its kind, the Android host when there is one, and the fallbacks used elsewhere.</summary>
/// <param name="Kind">Which host this is.</param>
/// <param name="Android">The Android host calls; set exactly when <paramref name="Kind"/> is Android.</param>
/// <param name="FallbackAddress">The phone address used off Android, in dotted form.</param>
/// <param name="FallbackMask">The subnet mask used off Android.</param>
public sealed record HostProfile(HostKind Kind, IAndroidHost? Android, string FallbackAddress, string FallbackMask)
{
    /// <summary>The desktop with loopback fallbacks.</summary>
    public static HostProfile Desktop { get; } = new(HostKind.Other, null, DeviceSettings.DefaultAddress, DeviceSettings.DefaultMask);

    /// <summary>The iOS host calls; set exactly when <see cref="Kind"/> is iOS.</summary>
    public IIOSHost? IOS { get; init; }

    /// <summary>The Android host calls; fails when this is not an Android host.</summary>
    public IAndroidHost AndroidHost =>
        Android ?? throw new InvalidOperationException("HostProfile.AndroidHost: this host is not Android");

    /// <summary>The iOS host calls; fails when this is not an iOS host.</summary>
    public IIOSHost IOSHost =>
        IOS ?? throw new InvalidOperationException("HostProfile.IOSHost: this host is not iOS");
}
