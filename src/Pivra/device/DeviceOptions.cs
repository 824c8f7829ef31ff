using System.CommandLine;

namespace Pivra.Device;

/// <summary>The command-line options every device-facing command shares: the phone address and mask, and the host.</summary>
internal sealed class DeviceOptions
{
    private readonly Option<string?> address = new("--address")
    {
        Description = "Fallback address of this device (default 127.0.0.1; 'auto' picks this machine's LAN address)",
    };

    private readonly Option<string?> mask = new("--mask") { Description = "Fallback subnet mask (default 255.255.255.0)" };

    private readonly Option<string?> host = new("--host") { Description = "Host to run as: desktop or android-sim" };

    /// <summary>Adds the options to a command.</summary>
    public void AddTo(Command command)
    {
        command.Add(address);
        command.Add(mask);
        command.Add(host);
    }

    /// <summary>
    /// Makes the host from the environment with the given options over it and installs it as <see cref="Host.Current"/>.
    /// Returns an error text when the address or mask is not a dotted IPv4 text.
    /// </summary>
    public string? Apply(ParseResult result)
    {
        var env = DeviceSettings.FromEnvironment();
        var settings = new DeviceSettings(
            result.GetValue(address) ?? env.Address,
            result.GetValue(mask) ?? env.Mask,
            result.GetValue(host) ?? env.HostName);
        if (settings.HostName is not (DeviceSettings.DesktopHost or DeviceSettings.AndroidSimHost))
            return $"unknown host '{settings.HostName}' (desktop or android-sim)";
        var profile = Host.FromSettings(settings, _ => Environment.Exit(0));
        if (!System.Net.IPAddress.TryParse(profile.FallbackAddress, out _)) return $"'{profile.FallbackAddress}' is not an IPv4 address";
        try
        {
            Utils.ToBits(profile.FallbackMask);
        }
        catch (FormatException e)
        {
            return e.Message;
        }
        Host.Current = profile;
        return null;
    }
}
