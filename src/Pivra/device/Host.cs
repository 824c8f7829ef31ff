using Pivra.Core;
using Pivra.Device.Android;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Platform;
using Pivra.Engine.Settings;

namespace Pivra.Device;

/// <summary>
/// The host the process runs on. Made from the app's settings the first time it is asked for, unless a command
/// installs one from its own options first (<c>--host android-sim</c> picks the simulated phone); the device
/// services read it on every call.
/// </summary>
public static class Host
{
    private static readonly Lock gate = new();
    private static volatile HostProfile? current;

    /// <summary>The current host. Setting it also tells the engine's platform info which host this is.</summary>
    public static HostProfile Current
    {
        get
        {
            if (current is { } profile) return profile;
            lock (gate) return current ??= FromSettings(AppSettings.Current);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (gate)
            {
                current = value;
                PlatformInfo.Host = value.Kind;
                // A phone host, real or simulated, takes the phone's paths (native camera, no recording controls).
                PlatformInfo.IsDesktop = value.Kind == HostKind.Other;
            }
        }
    }

    /// <summary>Which host this is.</summary>
    public static HostKind Kind => Current.Kind;

    /// <summary>The Android host calls, or null off Android.</summary>
    public static IAndroidHost? Android => Current.Android;

    /// <summary>
    /// Makes the host that the settings name: "android-sim" is a simulated phone, "other" (or "desktop") the desktop.
    /// The address "auto" takes this machine's LAN address (<see cref="AutoAddress.Find"/>) and, unless a mask is set
    /// above the shipped file, that address's own mask. An unknown host, or an address or mask that is not dotted IPv4
    /// text, is a <see cref="FormatException"/>.
    /// </summary>
    public static HostProfile FromSettings(BuildSettings settings, Action<int>? endProcess = null) =>
        FromSettings(settings, endProcess, AutoAddress.Find);

    /// <summary>As <see cref="FromSettings(BuildSettings, Action{int})"/>, with the choice "auto" makes given (tests).</summary>
    internal static HostProfile FromSettings(BuildSettings settings, Action<int>? endProcess, Func<AutoAddress> findAuto)
    {
        string hostName = settings.GetRequiredString(DeviceSettings.HostKey).Trim();
        if (hostName is not (DeviceSettings.OtherHost or DeviceSettings.DesktopHost or DeviceSettings.AndroidSimHost))
            throw new FormatException($"unknown host '{hostName}' (other, desktop or android-sim)");
        string address = settings.GetRequiredString(DeviceSettings.AddressKey).Trim();
        string mask = settings.GetRequiredString(DeviceSettings.MaskKey).Trim();
        if (string.Equals(address, DeviceSettings.AutoAddress, StringComparison.OrdinalIgnoreCase))
        {
            var auto = findAuto();
            Log.Info(auto.Describe());
            address = auto.Chosen?.Address.ToString() ?? DeviceSettings.DefaultAddress;
            // The shipped mask is only a default: the interface knows its own.
            if (auto.Mask != null && settings.LayerOf(DeviceSettings.MaskKey) is null or SettingLayer.Shipped) mask = auto.Mask;
        }
        DottedIPv4.Parse(address);
        // The sweep reads a short or bare mask ("24") leniently, as a mask that reaches far outside the phone's subnet.
        if (!DottedIPv4.TryParse(mask, out _))
            throw new FormatException($"'{mask}' is not a subnet mask (four numbers 0 to 255 joined by dots, like 255.255.255.0)");
        // The simulated phone's Wi-Fi is on the network the settings name: a phone reads its own address, so without
        // this every simulated phone would sit at 127.0.0.1 whatever --address says, among any TV on 127.0.0.x.
        return hostName == DeviceSettings.AndroidSimHost
            ? new HostProfile(HostKind.Android,
                new SimulatedAndroidHost(endProcess) { IpAddress = LowestByteFirst(address), Netmask = LowestByteFirst(mask) },
                address, mask)
            : new HostProfile(HostKind.Other, null, address, mask);
    }

    // The Android form of an address: the first octet in the lowest byte.
    private static int LowestByteFirst(string dotted)
    {
        var b = DottedIPv4.Parse(dotted).GetAddressBytes();
        return b[0] | b[1] << 8 | b[2] << 16 | b[3] << 24;
    }
}
