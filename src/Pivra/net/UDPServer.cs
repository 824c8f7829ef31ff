namespace Pivra.Net;

/// <summary>One TV app found by discovery; its address is its whole identity.</summary>
/// <param name="ip">The TV's address in dotted form, as the socket reported the sender of its reply.</param>
public sealed record UDPServer(string ip);
