using Pivra.Engine.Platform;
using Pivra.Engine.Settings;

namespace Pivra.Device;

/// <summary>
/// The device keys of the app's settings: the fallback phone address ("auto" picks this machine's LAN address, see
/// <see cref="AutoAddress"/>), its mask and the host. The shipped file (StreamingAssets/settings.json) gives them, the
/// user's own file overrides it, the environment (PIVRA_PHONE_ADDRESS, PIVRA_PHONE_MASK, PIVRA_HOST) overrides both,
/// and the command line overrides all.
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

    /// <summary>
    /// Reads the shipped settings file, the user's file over it, then the environment and the given command-line values.
    /// The app reads them once, through <see cref="Core.AppSettings"/>.
    /// </summary>
    public static BuildSettings Load(IReadOnlyDictionary<string, string>? commandLine = null) =>
        BuildSettings.Load(File, commandLine, userFile: UserFile);
}
