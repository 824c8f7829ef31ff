using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Pivra.Device;

/// <summary>
/// The device settings: the fallback phone address ("auto" picks this machine's first LAN address), its mask and
/// the host. Read from the environment (PIVRA_PHONE_ADDRESS, PIVRA_PHONE_MASK, PIVRA_HOST) and overridden by
/// command-line options. Kept here until the engine's settings and platform info take over.
/// </summary>
public sealed record DeviceSettings(string Address, string Mask, string HostName)
{
    /// <summary>The default phone address: loopback, so nothing leaves the machine unless a user asks.</summary>
    public const string DefaultAddress = "127.0.0.1";

    /// <summary>The fallback mask.</summary>
    public const string DefaultMask = "255.255.255.0";

    /// <summary>The address setting that picks this machine's own LAN address.</summary>
    public const string AutoAddress = "auto";

    /// <summary>The host setting that picks the simulated Android phone.</summary>
    public const string AndroidSimHost = "android-sim";

    /// <summary>The host setting of the plain desktop.</summary>
    public const string DesktopHost = "desktop";

    /// <summary>Reads the settings from the environment, each falling back to its default.</summary>
    public static DeviceSettings FromEnvironment() => new(
        Read("PIVRA_PHONE_ADDRESS", DefaultAddress),
        Read("PIVRA_PHONE_MASK", DefaultMask),
        Read("PIVRA_HOST", DesktopHost));

    /// <summary>The address to use: the setting itself, or for "auto" the first IPv4 address of an interface that is up (loopback when none).</summary>
    public string ResolveAddress()
    {
        if (!string.Equals(Address, AutoAddress, StringComparison.OrdinalIgnoreCase)) return Address;
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                if (unicast.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(unicast.Address))
                    return unicast.Address.ToString();
        }
        return DefaultAddress;
    }

    private static string Read(string name, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
    }
}
