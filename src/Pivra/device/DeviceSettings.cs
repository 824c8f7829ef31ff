using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Pivra.Engine.Platform;
using Pivra.Engine.Settings;

namespace Pivra.Device;

/// <summary>
/// The device keys of the app's build settings (StreamingAssets/settings.json): the fallback phone address
/// ("auto" picks this machine's first LAN address), its mask and the host. The environment overrides them
/// (PIVRA_PHONE_ADDRESS, PIVRA_PHONE_MASK, PIVRA_HOST) and the command line overrides both.
/// </summary>
public static class DeviceSettings
{
    /// <summary>Key of the fallback phone address.</summary>
    public const string AddressKey = "phone.address";

    /// <summary>Key of the fallback mask.</summary>
    public const string MaskKey = "phone.mask";

    /// <summary>Key of the host.</summary>
    public const string HostKey = "host";

    /// <summary>The loopback address, also what "auto" falls back to on a machine with no LAN.</summary>
    public const string DefaultAddress = "127.0.0.1";

    /// <summary>The mask used when the host gives none.</summary>
    public const string DefaultMask = "255.255.255.0";

    /// <summary>The address setting that picks this machine's own LAN address.</summary>
    public const string AutoAddress = "auto";

    /// <summary>The host setting that picks the simulated Android phone.</summary>
    public const string AndroidSimHost = "android-sim";

    /// <summary>The host setting of the plain desktop.</summary>
    public const string OtherHost = "other";

    /// <summary>Another name of <see cref="OtherHost"/>, the one the command line has always taken.</summary>
    public const string DesktopHost = "desktop";

    /// <summary>The settings file shipped beside the binary.</summary>
    public static string File => Path.Combine(AppPaths.StreamingAssetsPath, "settings.json");

    /// <summary>The user's own settings file, over the shipped one: $XDG_CONFIG_HOME/pivra/settings.json (default ~/.config/pivra).</summary>
    public static string UserFile => Path.Combine(AppPaths.ConfigPath, "settings.json");

    /// <summary>Reads the shipped settings file, the user's file over it, then the environment and the given command-line values.</summary>
    public static BuildSettings Load(IReadOnlyDictionary<string, string>? commandLine = null) =>
        BuildSettings.Load(File, commandLine, userFile: UserFile);

    /// <summary>The address to use: the setting itself, or for "auto" the first IPv4 address of an interface that is up (loopback when none).</summary>
    public static string ResolveAddress(string setting)
    {
        if (!string.Equals(setting, AutoAddress, StringComparison.OrdinalIgnoreCase)) return setting;
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                if (unicast.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(unicast.Address))
                    return unicast.Address.ToString();
        }
        return DefaultAddress;
    }
}
