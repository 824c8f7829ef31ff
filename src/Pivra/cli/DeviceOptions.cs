using System.CommandLine;
using Pivra.Device;
using Pivra.Engine.Settings;

namespace Pivra.Cli;

/// <summary>The command-line options every device-facing command shares: the phone address and mask, and the host.</summary>
internal sealed class DeviceOptions
{
    private readonly SettingOption address = new("--address", DeviceSettings.AddressKey)
    {
        Description = "Fallback address of this device (default 127.0.0.1; 'auto' takes the address of the default route's interface, else of the first one up)",
    };

    private readonly SettingOption mask = new("--mask", DeviceSettings.MaskKey) { Description = "Fallback subnet mask (default 255.255.255.0; with --address auto, that interface's own)" };

    private readonly SettingOption host = new("--host", DeviceSettings.HostKey) { Description = "Host to run as: other (the desktop, also 'desktop') or android-sim" };

    /// <summary>Adds the options to a command.</summary>
    public void AddTo(Command command)
    {
        command.Add(address);
        command.Add(mask);
        command.Add(host);
    }

    /// <summary>
    /// Makes the host from the app's settings (which hold these options' values, see <see cref="SettingOption"/>) and
    /// installs it as <see cref="Host.Current"/>. Returns an error text when the settings do not make a host.
    /// </summary>
    public string? Apply(BuildSettings settings)
    {
        try
        {
            Host.Current = Host.FromSettings(settings, _ => Environment.Exit(0));
            return null;
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException)
        {
            return e.Message;
        }
    }
}
