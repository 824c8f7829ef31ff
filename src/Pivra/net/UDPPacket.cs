namespace Pivra.Net;

/// <summary>One queued outgoing datagram of the phone's UDP transport.</summary>
/// <param name="ip">Destination address in dotted form.</param>
/// <param name="msg">The message text.</param>
public sealed record UDPPacket(string ip, string msg);
