using Pivra.Engine.Platform;
using System.Net;
using System.Net.Sockets;
using Pivra.Device;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Scene;
using Pivra.Net;
using SceneGraph = Pivra.Engine.Scene.Scene;

namespace Pivra.Tv;

/// <summary>
/// The TV side of the LAN protocol: answers discovery and heartbeats on the TV port, takes TCP phones on the first
/// free port of the table, keeps a record per phone, drops a phone after 8 seconds of silence, and raises every
/// received text on the main thread. Server threads never call app code: their texts and log lines queue here
/// under the component's lock and run in the next frame.
/// </summary>
public sealed partial class NetServer : Component
{
    /// <summary>Most jobs waiting for the next frame; beyond it texts are dropped and counted, so a flood cannot grow memory.</summary>
    internal const int MaxPendingJobs = 100_000;

    private static NetServer? instance;
    private readonly List<Action> callbackList = [];
    private int droppedJobs;
    private TCPServer? tcpServer;
    private UDPServer? udpServer;

    /// <summary>Every text received by either server, raised on the main thread.</summary>
    public event Action<string>? OnMsg;

    /// <summary>Every text received, with the sender's address and the transport, raised on the main thread after <see cref="OnMsg"/>.</summary>
    public event Action<string, string, NetProtType>? OnPhoneMsg;

    /// <summary>The address both servers bind; null takes <see cref="IP"/> at launch.</summary>
    internal string? Address { get; set; }

    /// <summary>The TV listening port.</summary>
    internal int UdpPort { get; set; } = NetProtocol.TVPort;

    /// <summary>The phone listening port replies go to.</summary>
    internal int PhonePort { get; set; } = NetProtocol.PhonePort;

    /// <summary>The TCP ports tried in order (0 lets the system pick one).</summary>
    internal IReadOnlyList<int> TcpPorts { get; set; } = NetProtocol.TcpPorts;

    /// <summary>Sees every received text on the server thread that read it, before it is queued (the benchmark times receipt with it).</summary>
    internal Action<string>? ReceiveTap { get; set; }

    /// <summary>The clock of the 8-second rule.</summary>
    internal Func<double> Clock { get; set; } = NetProtocol.Now;

    /// <summary>The single instance: the one in the scene, else a new scene object "NetServer" carrying it.</summary>
    public static NetServer Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed || instance.SceneObject.Scene != SceneGraph.Active)
                instance = SceneGraph.Active.FindComponent<NetServer>()
                    ?? SceneGraph.Active.Create("NetServer").AddComponent<NetServer>();
            return instance;
        }
    }

    /// <summary>True when the TCP and UDP servers together hold at least one phone.</summary>
    public bool HasClient => (tcpServer?.ClientCount ?? 0) + (udpServer?.ClientCount ?? 0) > 0;

    /// <summary>The TCP port actually bound (0 before launch).</summary>
    public int Port => tcpServer?.Port ?? 0;

    /// <summary>The UDP endpoint bound, if any.</summary>
    public IPEndPoint? UdpEndPoint => udpServer?.EndPoint;

    /// <summary>The TCP endpoint bound, if any.</summary>
    public IPEndPoint? TcpEndPoint => tcpServer?.EndPoint;

    /// <summary>The phones heard now: address, transport and texts received from it.</summary>
    public List<(string Ip, NetProtType Transport, long Received)> Phones()
    {
        var list = new List<(string, NetProtType, long)>();
        if (udpServer != null) list.AddRange(udpServer.Phones().Select(p => (p.Ip, NetProtType.UDP, p.Received)));
        if (tcpServer != null) list.AddRange(tcpServer.Phones().Select(p => (p.Ip, NetProtType.TCP, p.Received)));
        return list;
    }

    /// <summary>The TV's address: on Android the Wi-Fi address, elsewhere the fallback address of the settings.</summary>
    public static string IP
    {
        get
        {
            var host = Host.Current;
            return host.Kind == HostKind.Android
                ? Utils.DottedFromInt(host.AndroidHost.WifiService.GetConnectionInfo().IpAddress)
                : host.FallbackAddress;
        }
    }

    internal UDPServer? Udp => udpServer;
    internal TCPServer? Tcp => tcpServer;

    /// <summary>Starts whichever server is not running.</summary>
    public void Launch()
    {
        var address = UdpSockets.ParseIPv4(Address ?? IP);
        tcpServer ??= new TCPServer(address, TcpPorts, Clock, QueueMsg, QueueLog);
        udpServer ??= new UDPServer(address, UdpPort, PhonePort, Clock, QueueMsg, QueueLog);
    }

    /// <summary>Stops both servers and forgets them; a later <see cref="Launch"/> starts them afresh.</summary>
    public void Release()
    {
        tcpServer?.Stop();
        udpServer?.Stop();
        tcpServer = null;
        udpServer = null;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (instance == null || instance.IsDestroyed || instance.SceneObject.Scene != SceneGraph.Active) instance = this;
    }

    /// <inheritdoc />
    protected override void Start() => Launch();

    /// <inheritdoc />
    protected override void Update()
    {
        RunJobs();
        tcpServer?.CheckTimeOut();
        udpServer?.CheckTimeOut();
    }

    /// <inheritdoc />
    protected override void OnDisable() => Release();

    /// <inheritdoc />
    protected override void OnApplicationQuit() => Release();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Release();
        if (instance == this) instance = null;
    }

    private void RunJobs()
    {
        lock (this)
        {
            // Indexed, so a job queued by a job of this drain runs in the same drain.
            // A failing subscriber costs its own job only; the rest of the queue still runs.
            for (int i = 0; i < callbackList.Count; i++) CarryOn.Run(callbackList[i]);
            callbackList.Clear();
            if (droppedJobs > 0)
            {
                Log.Warning("net server queue full, dropped " + droppedJobs);
                droppedJobs = 0;
            }
        }
    }

    private void Queue(Action job)
    {
        lock (this)
        {
            if (callbackList.Count >= MaxPendingJobs) droppedJobs++;
            else callbackList.Add(job);
        }
    }

    private void QueueMsg(string text, string from, NetProtType transport)
    {
        ReceiveTap?.Invoke(text);
        Queue(() =>
        {
            OnMsg?.Invoke(text);
            OnPhoneMsg?.Invoke(from, text, transport);
        });
    }

    private void QueueLog(LogLevel level, string text) => Queue(() => Log.Write(level, text));

    /// <summary>A server's stop: closes its listening socket (under a blocked read, which ends it) and waits a moment for its thread.</summary>
    private static void StopListening(Socket? socket, Thread? thread)
    {
        CarryOn.Run(socket, static s => s?.Dispose());
        thread?.Join(TimeSpan.FromSeconds(1));
    }
}
