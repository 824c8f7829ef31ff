using System.CommandLine;

namespace Pivra.Device;

/// <summary>The command-line options every device-facing command shares: the phone address and mask, and the host.</summary>
internal sealed class DeviceOptions
{
    private readonly Option<string?> address = new("--address")
    {
        Description = "Fallback address of this device (default 127.0.0.1; 'auto' takes the address of the default route's interface, else of the first one up)",
    };

    private readonly Option<string?> mask = new("--mask") { Description = "Fallback subnet mask (default 255.255.255.0; with --address auto, that interface's own)" };

    private readonly Option<string?> host = new("--host") { Description = "Host to run as: other (the desktop, also 'desktop') or android-sim" };

    /// <summary>Adds the options to a command.</summary>
    public void AddTo(Command command)
    {
        command.Add(address);
        command.Add(mask);
        command.Add(host);
    }

    /// <summary>
    /// Makes the host from the build settings with the given options over them and installs it as
    /// <see cref="Host.Current"/>. Returns an error text when the settings do not make a host.
    /// </summary>
    public string? Apply(ParseResult result)
    {
        var overrides = new Dictionary<string, string>();
        void Take(Option<string?> option, string key)
        {
            if (result.GetValue(option) is { } value) overrides[key] = value;
        }
        Take(address, DeviceSettings.AddressKey);
        Take(mask, DeviceSettings.MaskKey);
        Take(host, DeviceSettings.HostKey);
        try
        {
            Host.Current = Host.FromSettings(DeviceSettings.Load(overrides), _ => Environment.Exit(0));
            return null;
        }
        catch (Exception e) when (e is FormatException or IOException or InvalidDataException or KeyNotFoundException)
        {
            return e.Message;
        }
    }
}
