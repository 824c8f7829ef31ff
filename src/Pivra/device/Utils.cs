using Pivra.Engine.Platform;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Text;
using Pivra.Device.Android;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;

namespace Pivra.Device;

/// <summary>
/// The phone's Wi-Fi link and address, the subnet list for the discovery sweep, quitting, and the gallery,
/// Wi-Fi-settings and installer requests. Every call first asks which host it runs on; off Android it takes the
/// fallback. Main thread only.
/// </summary>
public sealed class Utils
{
    /// <summary>
    /// Most addresses one discovery sweep covers. A /24 subnet (256) is swept whole; a wider one yields the
    /// <see cref="MaxSweep"/> addresses nearest the phone's own, so a /16 does not cost 65,536 sockets a second.
    /// </summary>
    public const int MaxSweep = 1024;

    /// <summary>Name of the app's folder in the desktop user's videos folder.</summary>
    public const string DesktopGalleryName = "Pivra";

    private readonly HostProfile? fixedProfile;
    private readonly Func<string, bool> openFolder;
    private string ip = "";
    private string mask = "";

    /// <summary>Makes the service for a given host; without one it follows <see cref="Host.Current"/>.</summary>
    public Utils(HostProfile? profile = null) : this(profile, DesktopOpener.Open)
    {
    }

    /// <summary>Makes the service for a host, opening desktop folders with the given opener (tests watch it).</summary>
    internal Utils(HostProfile? profile, Func<string, bool> openFolder)
    {
        fixedProfile = profile;
        this.openFolder = openFolder;
    }

    /// <summary>The desktop's gallery: "Pivra" in the user's videos folder (not created here).</summary>
    public static string DesktopGallery => Path.Combine(AppPaths.UserVideosPath, DesktopGalleryName);

    private HostProfile Profile => fixedProfile ?? Host.Current;

    /// <summary>The phone's IPv4 address in dotted form; on Android read once from the Wi-Fi service and cached.</summary>
    public string IP
    {
        get
        {
            var profile = Profile;
            if (profile.Kind != HostKind.Android) return profile.FallbackAddress;
            if (ip.Length > 0) return ip;
            ip = DottedFromInt(profile.AndroidHost.WifiService.GetConnectionInfo().IpAddress);
            return ip;
        }
    }

    /// <summary>The subnet mask in dotted form; on Android read once from the DHCP info (0 gives "255.255.255.0") and cached.</summary>
    public string Mask
    {
        get
        {
            var profile = Profile;
            if (profile.Kind != HostKind.Android) return profile.FallbackMask;
            if (mask.Length > 0) return mask;
            int netmask = profile.AndroidHost.WifiService.GetDhcpInfo().Netmask;
            mask = netmask == 0 ? DeviceSettings.DefaultMask : DottedFromInt(netmask);
            return mask;
        }
    }

    /// <summary>Whether Wi-Fi is switched on (always off Android).</summary>
    public bool IsWifiEnabled
    {
        get
        {
            var profile = Profile;
            return profile.Kind != HostKind.Android || profile.AndroidHost.WifiService.IsWifiEnabled();
        }
    }

    /// <summary>Whether the Wi-Fi network is connected (always off Android).</summary>
    public bool IsWifiConnected
    {
        get
        {
            var profile = Profile;
            if (profile.Kind != HostKind.Android) return true;
            // A phone without a Wi-Fi network at all is simply not connected.
            return profile.AndroidHost.ConnectivityService.GetNetworkInfo(AndroidConstants.TypeWifi)?.IsConnected ?? false;
        }
    }

    /// <summary>
    /// Every address of the phone's subnet, network address to broadcast address, at most <see cref="MaxSweep"/>
    /// of them (those nearest the phone's own). Fails when the address or mask text is out of range.
    /// </summary>
    public List<string> GetLANIPList() => GetLANIPList(MaxSweep);

    internal List<string> GetLANIPList(int limit)
    {
        var maskBits = ToBits(Mask);
        var ipBits = ToBits(IP);
        int n = 0;
        var network = new byte[32];
        for (int i = 0; i < 32; i++)
        {
            if (maskBits[i] == 1) n++;
            network[i] = (byte)(maskBits[i] & ipBits[i]);
        }
        int count = 1 << ((32 - n) & 31);
        var list = new List<string>();
        if (count <= 0) return list;

        int take = Math.Min(count, limit);
        if (take < count)
        {
            // Centre the window on the phone's own address; with a mask that has gaps it may lie past the end.
            long own = (long)ToUInt(ipBits) - ToUInt(network);
            long start = Math.Clamp(own - take / 2, 0, count - take);
            network = FromUInt((uint)(ToUInt(network) + start));
        }
        for (int i = 0; i < take; i++)
        {
            var text = DottedFromBits(network);
            PlusBits(network, 31, 1);
            list.Add(text);
        }
        return list;
    }

    /// <summary>True when a TCP listener active on this device has the given local port.</summary>
    public bool PortUsed(int port) =>
        IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners().Any(e => e.Port == port);

    /// <summary>Starts installing a downloaded package (Android only).</summary>
    public void Install(string path)
    {
        if (Profile.Android is { } android) android.Utils.Install(android.CurrentActivity, path);
    }

    /// <summary>Makes a newly written media file show up in the gallery (Android only).</summary>
    public void ScanPhotoLibrary(string path)
    {
        if (Profile.Android is { } android) android.Utils.ScanPhotoLibrary(android.CurrentActivity, path);
    }

    /// <summary>
    /// Opens the gallery: on Android through the plug-in; elsewhere the <see cref="DesktopGallery"/> folder (made when
    /// missing) with the desktop's opener, or a log line naming the folder where there is none. Returns that folder
    /// when nothing could show it, for the screen to say where the recordings are; else null.
    /// </summary>
    public string? OpenPhotoLibrary()
    {
        if (Profile.Android is { } android)
        {
            android.Utils.OpenPhotoLibrary(android.CurrentActivity);
            return null;
        }
        var gallery = DesktopGallery;
        try
        {
            Directory.CreateDirectory(gallery);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the gallery folder {gallery} cannot be made: {e.Message}");
            return gallery;
        }
        if (openFolder(gallery)) return null;
        Log.Info($"no desktop opener ({DesktopOpener.Program}); recordings are in {gallery}");
        return gallery;
    }

    /// <summary>Opens the system Wi-Fi settings screen (Android only).</summary>
    public void OpenWifiSetting()
    {
        if (Profile.Android is { } android) android.CurrentActivity.StartActivity(AndroidConstants.ActionWifiSettings);
    }

    /// <summary>Hands the pixels to the native library and saves them as a picture (Android only).</summary>
    public unsafe void SaveTexture(byte[] buffer, int width, int height)
    {
        if (Profile.Android is not { } android) return;
        fixed (byte* first = buffer)
            android.Utils.SetPixels((nint)first, buffer.Length, width, height);
        android.Utils.SaveTexture(android.CurrentActivity);
    }

    /// <summary>Asks for local-network access where a host needs that; no host here does.</summary>
    public void TriggerLocalNetworkPrivacyAlert()
    {
    }

    /// <summary>Ends the app: on Android finish, kill the background processes, kill this process, exit; elsewhere the engine's quit.</summary>
    public void Quit()
    {
        if (Profile.Android is { } android)
        {
            var activity = android.CurrentActivity;
            activity.Finish();
            android.ActivityService.KillBackgroundProcesses(activity.PackageName);
            android.KillProcess(android.MyPid());
            android.Exit(0);
            return;
        }
        GameHost.Current?.RequestQuit();
    }

    /// <summary>Dotted text of an Android address integer, first octet from the lowest byte.</summary>
    public static string DottedFromInt(int address)
    {
        uint a = (uint)address;
        return string.Create(CultureInfo.InvariantCulture, $"{a & 255}.{(a >> 8) & 255}.{(a >> 16) & 255}.{a >> 24}");
    }

    /// <summary>
    /// The 32 bits of a dotted address, most significant bit of the first octet first. A part that does not
    /// parse, or is 0 or below, gives eight zeros; missing parts stay zero. More than four parts, or a part above
    /// 255, is an error.
    /// </summary>
    public static byte[] ToBits(string text)
    {
        var bits = new byte[32];
        var parts = text.Split('.');
        if (parts.Length > 4) throw new FormatException($"Utils.ToBits: \"{text}\" has more than four parts");
        int offset = 0;
        foreach (var part in parts)
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) value = 0;
            if (value > 255) throw new FormatException($"Utils.ToBits: part {value} of \"{text}\" is above 255");
            for (int k = 7; k >= 0 && value > 0; k--)
            {
                bits[offset + k] = (byte)(value & 1);
                value >>= 1;
            }
            offset += 8;
        }
        return bits;
    }

    /// <summary>Adds one at the given entry, carrying towards entry 0; a carry out of entry 0 is lost. Repeats <paramref name="plus"/> times.</summary>
    public static void PlusBits(byte[] bits, int index, int plus)
    {
        for (int step = 0; step < plus; step++)
        {
            for (int i = index; i >= 0; i--)
            {
                bits[i]++;
                if (bits[i] < 2) break;
                bits[i] = 0;
            }
        }
    }

    private static string DottedFromBits(byte[] bits)
    {
        var text = new StringBuilder(15);
        int octet = 0;
        for (int i = 0; i < 32; i++)
        {
            octet += bits[i] << (7 - (i % 8));
            if (i % 8 != 7) continue;
            if (text.Length > 0) text.Append('.');
            text.Append(octet.ToString(CultureInfo.InvariantCulture));
            octet = 0;
        }
        return text.ToString();
    }

    private static uint ToUInt(byte[] bits)
    {
        uint value = 0;
        for (int i = 0; i < 32; i++) value = (value << 1) | bits[i];
        return value;
    }

    private static byte[] FromUInt(uint value)
    {
        var bits = new byte[32];
        for (int i = 31; i >= 0; i--, value >>= 1) bits[i] = (byte)(value & 1);
        return bits;
    }
}
