namespace Pivra.Device;

/// <summary>Placeholder registry entry: the off-Android fallbacks the main screen shows, until the utilities arrive.</summary>
public sealed class Utils
{
    /// <summary>The phone's IPv4 address; the loopback fallback off Android.</summary>
    public string IP => "127.0.0.1";

    /// <summary>The phone's subnet mask; fixed off Android.</summary>
    public string Mask => "255.255.255.0";
}
