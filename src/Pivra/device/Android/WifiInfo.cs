namespace Pivra.Device.Android;

/// <summary>The Wi-Fi connection info.</summary>
/// <param name="IpAddress">getIpAddress: the IPv4 address, first octet in the lowest byte; 0 without an address.</param>
public sealed record WifiInfo(int IpAddress);
