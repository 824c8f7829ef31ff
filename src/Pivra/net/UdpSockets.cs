using System.Net;
using System.Net.Sockets;

namespace Pivra.Net;

/// <summary>The UDP sockets both ends make: listening sockets and the fresh socket each datagram leaves from.</summary>
internal static class UdpSockets
{
    /// <summary>An IPv4 UDP socket with the broadcast and address-reuse options on.</summary>
    public static Socket Create()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Broadcast, true);
            SetAddressReuse(socket);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// An IPv4 UDP socket with the broadcast option and without address reuse, bound to the endpoint: while it is
    /// open no other socket can bind that port on that address (or on all addresses), so none can take its datagrams.
    /// </summary>
    public static Socket BindExclusive(IPEndPoint endPoint)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Broadcast, true);
            socket.Bind(endPoint);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    // On Linux .NET's ReuseAddress also sets SO_REUSEPORT, which makes the kernel split a port's datagrams between
    // every socket bound to it: a second listener would silently take half of a phone's joints. Plain SO_REUSEADDR
    // is the address-reuse the protocol asks for.
    private static void SetAddressReuse(Socket socket)
    {
        if (OperatingSystem.IsLinux())
        {
            const int solSocket = 1, soReuseAddr = 2;
            socket.SetRawSocketOption(solSocket, soReuseAddr, BitConverter.GetBytes(1));
        }
        else
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        }
    }

    /// <summary>
    /// Sends one datagram from a fresh socket bound to the sender's own address with an arbitrary port: on loopback
    /// every 127.x address is this machine, and an unbound socket would always leave from 127.0.0.1. A loopback own
    /// address cannot reach a TV elsewhere; the datagram then leaves from what the system picks.
    /// </summary>
    public static void SendFresh(IPAddress? ownAddress, ReadOnlySpan<byte> bytes, IPEndPoint to)
    {
        using var socket = Create();
        if (SourceAddress.Toward(ownAddress, to.Address) is { } source) socket.Bind(new IPEndPoint(source, 0));
        socket.SendTo(bytes, SocketFlags.None, to);
    }

    /// <summary>Parses a strict dotted IPv4 address; anything else is an error.</summary>
    public static IPAddress ParseIPv4(string text) => Device.DottedIPv4.Parse(text);
}
