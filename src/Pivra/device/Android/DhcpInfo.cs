namespace Pivra.Device.Android;

/// <summary>The DHCP info of the Wi-Fi link.</summary>
/// <param name="Netmask">The field netmask, first octet in the lowest byte; 0 when not set.</param>
public sealed record DhcpInfo(int Netmask);
