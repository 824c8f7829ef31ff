using System.Net;
using Pivra.Core;
using Pivra.Engine.Diagnostics;

namespace Pivra.Net;

/// <summary>
/// The only network object the app touches: passes each request to the transport the caller names and turns
/// the transports' callbacks, which arrive on their threads, into <see cref="NetEvent"/> broadcasts on the event
/// bus on the main thread. All operations run on the main thread.
/// </summary>
public sealed class NetClient
{
    private readonly UDPClient udpClient;
    private readonly TCPClient tcpClient;
    private readonly Func<Messenger> msg;
    private bool quitHooked;
    private string tcpIp = "";

    /// <summary>Makes the facade with both transports on the protocol's ports, broadcasting on <see cref="Context.Msg"/>.</summary>
    public NetClient() : this(new UDPClient(), new TCPClient(), static () => Context.Msg)
    {
    }

    /// <summary>Makes the facade over given transports and bus (tests and the link check).</summary>
    internal NetClient(UDPClient udpClient, TCPClient tcpClient, Func<Messenger> msg)
    {
        this.udpClient = udpClient;
        this.tcpClient = tcpClient;
        this.msg = msg;
        // The TCP link leaves from the address the phone's datagrams leave from: one phone to the TV.
        tcpClient.OwnAddress = () => udpClient.OwnAddress;
        udpClient.OnSent = (text, left) => SendTap?.Invoke(text, left);
        tcpClient.OnSent = (text, left) => SendTap?.Invoke(text, left);
    }

    /// <summary>True when some TV has answered, on either transport, since its last connect.</summary>
    public bool Connected => udpClient.LastRecvTime > 0 || tcpClient.LastRecvTime > 0;

    /// <summary>Whether the UDP transport runs.</summary>
    public bool Running => udpClient.Running;

    /// <summary>The TV apps found by discovery.</summary>
    public List<UDPServer> ServerList => udpClient.ServerList;

    internal UDPClient Udp => udpClient;

    internal TCPClient Tcp => tcpClient;

    /// <summary>Sees every text either transport receives, on its receive thread (the link check times replies with it).</summary>
    internal Action<string>? Tap { get; set; }

    /// <summary>
    /// Sees every text either transport took from its queue, on its update thread, with whether it left the socket
    /// (the link check counts what really went out with it).
    /// </summary>
    internal Action<string, bool>? SendTap { get; set; }

    /// <summary>
    /// The line saying that another program holds the phone's listening port on its address, when <see cref="Start"/>
    /// found it so; the transport then stays stopped, so this app neither shares the port nor takes the other's link.
    /// </summary>
    public string? PortInUse { get; private set; }

    /// <summary>
    /// Starts the UDP transport and sends it its quit when the app quits; unless another program holds its port
    /// (<see cref="PortInUse"/>, said once on the error log).
    /// </summary>
    public void Start()
    {
        if (PortInUse != null) return;
        if (!udpClient.Running && FindHeldPort() is { } held)
        {
            PortInUse = held;
            Log.Error(held);
            return;
        }
        udpClient.Start(text => Tap?.Invoke(text),
            ip => Raise(NetEvent.Connect, NetProtType.UDP, "udp connect callback " + ip),
            ip => Raise(NetEvent.DisConnect, NetProtType.UDP, "udp dis connect callback " + ip),
            ip => Raise(NetEvent.ConnectTimeOut, NetProtType.UDP, "udp connect time out callback " + ip));
        // A second Start must not subscribe twice, or quitting would send two quits.
        if (quitHooked) return;
        MonoManager.OnQuit += OnQuit;
        quitHooked = true;
    }

    /// <summary>Stops the UDP transport (its quit datagram) and leaves the quit hook.</summary>
    public void Stop()
    {
        // Never started: a quit sent now would reach the program that holds the port.
        if (PortInUse == null) udpClient.Stop();
        MonoManager.OnQuit -= OnQuit;
        quitHooked = false;
    }

    /// <summary>When the app quits: the UDP transport's quit datagram.</summary>
    public void OnQuit() => udpClient.Stop();

    /// <summary>One discovery request to every subnet address.</summary>
    public void Broadcast() => udpClient.Broadcast();

    /// <summary>Empties the list of TV apps found.</summary>
    public void ClearServerList() => udpClient.ClearServerList();

    /// <summary>Connects over the named transport; for UDP the port plays no part.</summary>
    public void Connect(string ip, int port, NetProtType protType)
    {
        switch (protType)
        {
            case NetProtType.TCP:
                tcpIp = ip;
                tcpClient.Connect(ip, port, text => Tap?.Invoke(text),
                    a => Raise(NetEvent.Connect, NetProtType.TCP, "tcp connect callback " + a),
                    a => Raise(NetEvent.DisConnect, NetProtType.TCP, "tcp dis connect callback " + a),
                    a => Raise(NetEvent.ConnectTimeOut, NetProtType.TCP, "tcp connect time out callback " + a));
                break;
            case NetProtType.UDP:
                udpClient.Connect(ip, port);
                break;
        }
    }

    /// <summary>Drops the link of the named transport; no event is raised for it.</summary>
    public void DisConnect(NetProtType protType)
    {
        switch (protType)
        {
            case NetProtType.TCP: tcpClient.DisConnect(); break;
            case NetProtType.UDP: udpClient.DisConnect(); break;
        }
    }

    /// <summary>
    /// Queues a message on the named transport. UDP sends it to the selected TV; with no TV selected but a TCP link
    /// up (a connect by QR code), to the TV of that link, still as a datagram to its listening port.
    /// </summary>
    public void Send(string msg, NetProtType protType)
    {
        switch (protType)
        {
            case NetProtType.TCP: tcpClient.Send(msg); break;
            case NetProtType.UDP:
                // The QR path links by TCP only, yet the TV takes joints as datagrams. Selecting it on the UDP
                // transport as well would start a second link with its own heartbeats, time-outs and "Connect"
                // (a second camera screen); addressing the datagram is all that is missing.
                if (udpClient.Server == null && tcpClient.LastRecvTime > 0) udpClient.Send(tcpIp, msg);
                else udpClient.Send(msg);
                break;
        }
    }

    private string? FindHeldPort()
    {
        IPEndPoint endPoint;
        try
        {
            endPoint = udpClient.ListenEndPoint;
        }
        catch (FormatException)
        {
            // An address that is not one: the transport's own start says so.
            return null;
        }
        return HeldPort.Check(endPoint, HeldPort.PhoneHolder);
    }

    private void Raise(NetEvent netEvent, NetProtType protType, string line) => MonoManager.Call(() =>
    {
        msg().Broadcast(netEvent.ToString(), protType);
        Log.Warning(line);
    });
}
