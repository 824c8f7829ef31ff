using System.Net;
using System.Net.Sockets;
using System.Text;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Diagnostics;
using EngineLog = Pivra.Engine.Diagnostics.Log;
using CarryOn = Pivra.Engine.Diagnostics.CarryOn;

namespace Pivra.Net;

/// <summary>
/// The phone's side of the UDP protocol: listens on the phone port, sends discovery, keeps the list of TV apps
/// that answered, keeps the selected one alive with heartbeats, decides when the link is up, down or timed out,
/// and carries the joints messages. A receive thread reads datagrams; an update thread sends the queue, the
/// heartbeats and the time-outs. It reports only through its four callbacks, which fire on those threads.
/// Operations are called on the main thread and write their lines at once; <see cref="DisConnect"/> also on the
/// update thread. Code on the transport's threads writes only through <see cref="Log"/> and its siblings.
/// </summary>
public sealed class UDPClient
{
    /// <summary>Most TV apps listed; as many as one discovery sweep can reach, so forged replies cannot grow the list without end.</summary>
    public const int MaxServers = Utils.MaxSweep;

    /// <summary>How long a sent quit may take to come back before the transport ends without it.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(1);

    private readonly object locker = new();
    private readonly Func<Utils> utils;
    private readonly Func<double> clock;
    private readonly int[] clientPorts;
    private readonly int[] serverPorts;
    private List<UDPPacket> packetListAdd = [];
    private readonly List<UDPServer> serverList = [];
    // Guards the link as one: the selection, its two times and its generation, so a reply or a time-out judged on
    // one link never lands on the next. Held only to read or change those values, never around a callback.
    private readonly object linkLocker = new();
    private int linkGeneration;

    private int port;
    private volatile Socket? socket;
    private volatile bool running;
    private volatile Thread? recvThread;
    private volatile Thread? updateThread;
    private double lastSendTime;
    private double lastRecvTime;
    private double startConnectTime;
    private volatile UDPServer? server;
    private volatile int procBroadcast = -1;
    private readonly LinkStages stages = new("udp", Log);

    // Each Start begins a new generation, so loops left over from before a quit never run beside new ones.
    private volatile int generation;
    // Source port of the last quit this transport sent. Only that quit stops it: another process bound to the same
    // address and port (address reuse allows it) must not stop this one, and with the address 0.0.0.0 the quit
    // comes back from another address.
    private volatile int quitPort = -1;
    // When a sent quit is given up on (Environment.TickCount64), 0 = none pending: a quit that another socket on
    // the port took never comes back, and a caller waiting for the stop must not wait for ever.
    private long quitDeadline;
    private volatile IPAddress? ownAddress;
    private volatile string ownIp = "";
    private Action<string> onMsg = static _ => { };
    private Action<string> onConnect = static _ => { };
    private Action<string> onDisConnect = static _ => { };
    private Action<string> onConnectTimeOut = static _ => { };

    /// <summary>Makes the transport on the protocol's ports, with the registry's utilities and the wall clock.</summary>
    public UDPClient() : this(static () => Context.Utils)
    {
    }

    /// <summary>Makes the transport; tests pass their own utilities, ports and clock.</summary>
    internal UDPClient(Func<Utils> utils, int clientPort = NetProtocol.PhonePort, int serverPort = NetProtocol.TVPort,
        Func<double>? clock = null)
    {
        this.utils = utils;
        this.clock = clock ?? NetProtocol.Now;
        clientPorts = [clientPort];
        serverPorts = [serverPort];
        port = clientPort;
    }

    /// <summary>Time of the last sign of life from the selected TV; 0 when none since the connect.</summary>
    public double LastRecvTime => Volatile.Read(ref lastRecvTime);

    /// <summary>True from <see cref="Start"/> until the receive loop handles a quit.</summary>
    public bool Running => running;

    /// <summary>The selected TV, if any.</summary>
    internal UDPServer? Server => server;

    /// <summary>The bound listening socket, if any.</summary>
    internal Socket? ListeningSocket => socket;

    /// <summary>The local port last tried or bound.</summary>
    internal int Port => port;

    /// <summary>Where the listening socket binds: the phone's own address and its first listening port.</summary>
    internal IPEndPoint ListenEndPoint => new(UdpSockets.ParseIPv4(utils().IP), clientPorts[0]);

    /// <summary>The phone's own address the listening socket was last bound to; null before the first bind.</summary>
    internal IPAddress? OwnAddress => ownAddress;

    /// <summary>Sees every datagram the update loop took from the queue, on that thread: true once it left the socket, false when sending failed.</summary>
    internal Action<string, bool> OnSent { get; set; } = static (_, _) => { };

    /// <summary>Diagnostic stages: discovery, connecting, message flow (-1 off, 0 armed, 1 sent, 2 answered).</summary>
    internal (int Broadcast, int Connect, int Msg) Stages => (procBroadcast, stages.Connect, stages.Msg);

    private double StartConnectTime
    {
        get => Volatile.Read(ref startConnectTime);
        set => Volatile.Write(ref startConnectTime, value);
    }

    private double RecvTime
    {
        get => Volatile.Read(ref lastRecvTime);
        set => Volatile.Write(ref lastRecvTime, value);
    }

    /// <summary>
    /// Binds the listening socket and starts both threads, unless already started. The callbacks fire on the
    /// transport's threads and must only hand their work to the main thread.
    /// </summary>
    public void Start(Action<string> onMsg, Action<string> onConnect, Action<string> onDisConnect, Action<string> onConnectTimeOut)
    {
        if (socket != null || running || recvThread != null || updateThread != null) return;
        try
        {
            this.onMsg = onMsg;
            this.onConnect = onConnect;
            this.onDisConnect = onDisConnect;
            this.onConnectTimeOut = onConnectTimeOut;
            socket = CreateSocket();
            // Without a socket there is nothing to receive on: stay stopped (each failure was logged).
            if (socket == null) return;
            int gen = ++generation;
            quitPort = -1;
            Volatile.Write(ref quitDeadline, 0);
            running = true;
            recvThread = new Thread(() => RecvLoop(gen)) { IsBackground = true, Name = "udp recv" };
            updateThread = new Thread(() => UpdateLoop(gen)) { IsBackground = true, Name = "udp update" };
            recvThread.Start();
            updateThread.Start();
        }
        catch (Exception e)
        {
            EngineLog.Error(CarryOn.Describe(e));
        }
    }

    /// <summary>Binds the first listening port that works to the phone's own address; null when none does.</summary>
    public Socket? CreateSocket()
    {
        foreach (int p in clientPorts)
        {
            port = p;
            Socket? s = null;
            try
            {
                var address = UdpSockets.ParseIPv4(utils().IP);
                s = UdpSockets.Create();
                s.Bind(new IPEndPoint(address, port));
                ownAddress = address;
                ownIp = address.ToString();
                return s;
            }
            catch (Exception e)
            {
                EngineLog.Error(CarryOn.Describe(e));
                s?.Dispose();
            }
        }
        return null;
    }

    /// <summary>Sends the quit text to the phone's own listening port; the receive loop then stops the transport.</summary>
    /// <remarks>
    /// When the quit cannot be sent the transport is ended here, and when it does not come back within
    /// <see cref="QuitWait"/> the update loop ends it, so a caller waiting for it to stop never waits for ever.
    /// </remarks>
    public void Stop()
    {
        try
        {
            var address = UdpSockets.ParseIPv4(utils().IP);
            using var sender = UdpSockets.Create();
            sender.Bind(new IPEndPoint(address, 0));
            quitPort = ((IPEndPoint)sender.LocalEndPoint!).Port;
            Volatile.Write(ref quitDeadline, Environment.TickCount64 + (long)QuitWait.TotalMilliseconds);
            sender.SendTo(Encoding.UTF8.GetBytes(MsgHeader.Quit), new IPEndPoint(address, port));
        }
        catch (Exception e)
        {
            EngineLog.Error(CarryOn.Describe(e));
            if (running) EndRun();
        }
    }

    /// <summary>Queues the discovery request to every address of the subnet.</summary>
    public void Broadcast()
    {
        EngineLog.Info("call broadcast");
        string request = MsgHeader.Port + clientPorts[0];
        foreach (var ip in utils().GetLANIPList()) Send(ip, request);
    }

    /// <summary>Queues a datagram to an address; dropped unless the transport runs.</summary>
    public void Send(string ip, string msg)
    {
        if (socket == null || !running || recvThread == null || updateThread == null) return;
        lock (locker) packetListAdd.Add(new UDPPacket(ip, msg));
    }

    /// <summary>Queues a datagram to the selected TV; dropped when none is selected.</summary>
    public void Send(string msg)
    {
        var srv = server;
        if (srv != null && StartConnectTime != 0) Send(srv.ip, msg);
    }

    /// <summary>Selects the listed TV with this address (none when it is not listed) and starts the connect clock. The port plays no part.</summary>
    public void Connect(string ip, int port)
    {
        UDPServer? found;
        lock (locker) found = serverList.Find(s => s.ip == ip);
        lock (linkLocker)
        {
            if (server != null || StartConnectTime != 0) return;
            linkGeneration++;
            server = found;
            StartConnectTime = clock();
        }
        EngineLog.Info("call connect " + (found?.ip ?? "null"));
        stages.ArmConnect();
    }

    /// <summary>Drops the selection; the server list stays.</summary>
    public void DisConnect()
    {
        UDPServer? was;
        lock (linkLocker) was = EndLink();
        Log("call dis connect " + (was?.ip ?? "null"));
    }

    // Under linkLocker: drops the selection and starts a new link generation.
    private UDPServer? EndLink()
    {
        var was = server;
        linkGeneration++;
        server = null;
        RecvTime = 0;
        StartConnectTime = 0;
        return was;
    }

    /// <summary>Empties the server list and arms the discovery stage.</summary>
    public void ClearServerList()
    {
        lock (locker) serverList.Clear();
        procBroadcast = 0;
    }

    /// <summary>A copy of the TV apps found, in order of their first reply.</summary>
    public List<UDPServer> ServerList
    {
        get
        {
            List<UDPServer> copy;
            lock (locker) copy = [.. serverList];
            var line = new StringBuilder("get server list ");
            foreach (var s in copy) line.Append(s.ip).Append('_');
            EngineLog.Info(line.ToString());
            return copy;
        }
    }

    /// <summary>Writes an error line on the main thread (at once when called there). Any thread.</summary>
    public static void LogError(string str) => TransportLog.Write(LogLevel.Error, str);

    /// <summary>Writes a warning line on the main thread (at once when called there). Any thread.</summary>
    public static void LogWarning(string str) => TransportLog.Write(LogLevel.Warning, str);

    /// <summary>Writes a normal line on the main thread (at once when called there). Any thread.</summary>
    public static void Log(string str) => TransportLog.Write(LogLevel.Normal, str);

    private void RecvLoop(int gen)
    {
        var buffer = new byte[NetProtocol.BufferSize];
        TransportLoop.Run(() => running && gen == generation, () =>
        {
            var s = socket;
            if (s == null) return false;
            EndPoint any = new IPEndPoint(IPAddress.Any, 0);
            int n = s.ReceiveFrom(buffer, ref any);
            var sender = (IPEndPoint)any;
            Handle(Encoding.UTF8.GetString(buffer, 0, n), sender.Address.ToString(), sender.Port);
            return true;
        }, LogError, quietWhenStopped: true);
    }

    /// <summary>Handles one received text from a sender (the receive loop's work for one datagram).</summary>
    internal void Handle(string text, string from, int fromPort = -1)
    {
        onMsg(text);
        UDPServer? srv;
        int link;
        lock (linkLocker)
        {
            srv = server;
            link = linkGeneration;
        }
        if (text.StartsWith(MsgHeader.SN, StringComparison.Ordinal))
        {
            lock (locker)
                if (serverList.Count < MaxServers && !serverList.Exists(e => e.ip == from)) serverList.Add(new UDPServer(from));
        }
        else if (text.StartsWith(MsgHeader.Quit, StringComparison.Ordinal) && IsOwnQuit(from, fromPort))
        {
            EndRun();
        }
        else if (srv != null && from == srv.ip)
        {
            bool first = false;
            lock (linkLocker)
            {
                // A reply judged against a link that was dropped meanwhile is no sign of life for the next one.
                if (link == linkGeneration)
                {
                    first = RecvTime == 0;
                    RecvTime = clock();
                }
            }
            if (first) onConnect(srv.ip);
        }

        if (procBroadcast == 1 && text.StartsWith(MsgHeader.SN, StringComparison.Ordinal))
        {
            procBroadcast = 2;
            Log("udp proc broadsast 2 " + from);
        }
        if (srv != null && from == srv.ip && text.StartsWith(MsgHeader.HeartBeatProvider, StringComparison.Ordinal)) stages.Answered();
    }

    // The quit this transport's own Stop sent: from the phone's own address and from the port it was sent from.
    private bool IsOwnQuit(string from, int fromPort)
    {
        if (fromPort <= 0 || fromPort != quitPort) return false;
        if (from == ownIp) return true;
        // Bound to 0.0.0.0 (no Wi-Fi), the quit sent to that address arrives from loopback.
        var own = ownAddress;
        return own != null && own.Equals(IPAddress.Any) && IPAddress.IsLoopback(IPAddress.Parse(from));
    }

    // Ends this run: both loops, the socket, the link times. Server and server list stay.
    private void EndRun()
    {
        recvThread = null;
        updateThread = null;
        generation++;
        var s = socket;
        socket = null;
        s?.Dispose();
        lock (linkLocker)
        {
            StartConnectTime = 0;
            RecvTime = 0;
        }
        // Cleared last, so whoever sees the transport stopped also sees it fully reset.
        running = false;
    }

    private void UpdateLoop(int gen)
    {
        // Each loop sends from its own list, so a loop left over from before a restart never touches the new one's.
        var packets = new List<UDPPacket>();
        TransportLoop.Run(() => running && gen == generation, () =>
        {
            UpdatePass(gen, ref packets);
            return true;
        }, LogError, quietWhenStopped: false);
    }

    private void UpdatePass(int gen, ref List<UDPPacket> packets)
    {
        lock (locker)
        {
            // Taken only while this loop's run is current: a newer run's datagrams are the newer loop's to send.
            if (gen != generation) return;
            if (packetListAdd.Count > 0) (packets, packetListAdd) = (packetListAdd, packets);
        }
        foreach (var packet in packets)
        {
            if (packet == null) continue;
            try
            {
                var bytes = Encoding.UTF8.GetBytes(packet.msg);
                var address = UdpSockets.ParseIPv4(packet.ip);
                foreach (int p in serverPorts)
                {
                    AdvanceSendStages(packet.msg);
                    try
                    {
                        UdpSockets.SendFresh(ownAddress, bytes, new IPEndPoint(address, p));
                        OnSent(packet.msg, true);
                    }
                    catch (SocketException)
                    {
                        // One port failing is not worth a line; the 8-second rules notice a TV that is gone.
                        OnSent(packet.msg, false);
                    }
                }
            }
            catch (Exception e)
            {
                LogError(CarryOn.Describe(e));
            }
        }
        packets.Clear();
        // A pass that outlived its run (a long sweep under a restart) leaves the heartbeats and the rules to the new loop.
        if (gen != generation || !running) return;

        long deadline = Volatile.Read(ref quitDeadline);
        if (deadline != 0 && Environment.TickCount64 > deadline)
        {
            EndRun();
            LogWarning("udp quit did not come back, transport stopped");
            return;
        }

        double now = clock();
        if (now - Volatile.Read(ref lastSendTime) > NetProtocol.HeartBeatSeconds)
        {
            var selected = server;
            if (selected != null && StartConnectTime != 0) Send(selected.ip, MsgHeader.HeartBeatSearcher);
            Volatile.Write(ref lastSendTime, clock());
        }

        // Judged and ended in one step under the link lock, so a link the main thread made meanwhile is never the one ended.
        UDPServer? lost = null, timedOut = null;
        lock (linkLocker)
        {
            var srv = server;
            if (srv == null) return;
            double recv = RecvTime, start = StartConnectTime;
            if (recv != 0 && now - recv > NetProtocol.TimeOutSeconds) lost = srv;
            else if (recv == 0 && start != 0 && now - start > NetProtocol.TimeOutSeconds) timedOut = srv;
            if (lost != null || timedOut != null) EndLink();
        }
        if (lost != null)
        {
            onDisConnect(lost.ip);
            Log("call dis connect " + lost.ip);
        }
        if (timedOut != null)
        {
            onConnectTimeOut(timedOut.ip);
            Log("call dis connect " + timedOut.ip);
        }
    }

    private void AdvanceSendStages(string msg)
    {
        if (procBroadcast == 0 && msg.StartsWith(MsgHeader.Port, StringComparison.Ordinal))
        {
            procBroadcast = 1;
            Log("udp proc broadsast 1");
        }
        if (server == null) return;
        stages.Sent(msg.StartsWith(MsgHeader.HeartBeatSearcher, StringComparison.Ordinal), msg.StartsWith(MsgHeader.Joints, StringComparison.Ordinal));
    }
}
