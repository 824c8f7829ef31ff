using System.Net;
using System.Net.Sockets;
using System.Text;
using Pivra.Core;
using EngineLog = Pivra.Engine.Diagnostics.Log;

namespace Pivra.Net;

/// <summary>
/// The phone's side of the TCP link to a TV app whose address and port came from its QR code: one connection,
/// the heartbeat "Phone" about once a second, every received text a sign of life, the 8-second rules.
/// A receive thread and an update thread; reports only through its four callbacks, which fire on those threads.
/// </summary>
public sealed class TCPClient
{
    /// <summary>Longest wait for the operating system's answer to a connect, on the calling thread.</summary>
    public static readonly TimeSpan ConnectWait = TimeSpan.FromSeconds(3);

    // A TV that stops reading must not hang the update loop, which also runs the time-out rules.
    private const int SendTimeoutMs = 1000;

    private readonly object locker = new();
    private readonly Func<double> clock;
    private volatile Socket? socket;
    private volatile bool running;
    private volatile Thread? recvThread;
    private volatile Thread? updateThread;
    private double lastSendTime;
    private double lastRecvTime;
    private double startConnectTime;
    private List<string> msgListAdd = [];
    private List<string> msgList = [];
    private readonly LinkStages stages = new("tcp", Log);

    private volatile int generation;
    private string connectIp = "";
    private Action<string> onMsg = static _ => { };
    private Action<string> onConnect = static _ => { };
    private Action<string> onDisConnect = static _ => { };
    private Action<string> onConnectTimeOut = static _ => { };

    /// <summary>Makes the transport on the wall clock.</summary>
    public TCPClient() : this(null)
    {
    }

    /// <summary>Makes the transport; tests pass their own clock.</summary>
    internal TCPClient(Func<double>? clock)
    {
        this.clock = clock ?? NetProtocol.Now;
    }

    /// <summary>Time of the last received text; 0 when none since the connect.</summary>
    public double LastRecvTime => Volatile.Read(ref lastRecvTime);

    /// <summary>True while both loops are to run.</summary>
    internal bool Running => running;

    /// <summary>Diagnostic stages: connecting and message flow (-1 off, 0 armed, 1 sent, 2 answered).</summary>
    internal (int Connect, int Msg) Stages => (stages.Connect, stages.Msg);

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
    /// Connects to a TV, waiting here for the outcome, then starts both loops. Ignored while a connection (or a
    /// failed one) is held; <see cref="DisConnect"/> first. Errors are logged and raise no callback.
    /// </summary>
    public void Connect(string ip, int port, Action<string> onMsg, Action<string> onConnect, Action<string> onDisConnect,
        Action<string> onConnectTimeOut)
    {
        if (StartConnectTime != 0 || socket != null || running || recvThread != null || updateThread != null) return;
        try
        {
            connectIp = ip;
            this.onMsg = onMsg;
            this.onConnect = onConnect;
            this.onDisConnect = onDisConnect;
            this.onConnectTimeOut = onConnectTimeOut;
            StartConnectTime = clock();
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { SendTimeout = SendTimeoutMs };
            socket = s;
            var address = UdpSockets.ParseIPv4(ip);
            var attempt = s.ConnectAsync(new IPEndPoint(address, port));
            if (!attempt.Wait(ConnectWait))
                throw new TimeoutException($"TCPClient.Connect: no answer from {ip}:{port} within {ConnectWait.TotalSeconds} s");
            int gen = ++generation;
            running = true;
            recvThread = new Thread(() => RecvLoop(gen)) { IsBackground = true, Name = "tcp recv" };
            updateThread = new Thread(() => UpdateLoop(gen)) { IsBackground = true, Name = "tcp update" };
            recvThread.Start();
            updateThread.Start();
            stages.ArmConnect();
        }
        catch (Exception e)
        {
            var error = e is AggregateException { InnerException: { } inner } ? inner : e;
            EngineLog.Error(error.Message + " " + error.StackTrace);
        }
    }

    /// <summary>Ends both loops and closes the connection; every step is tried even when one fails. Any thread.</summary>
    public void DisConnect()
    {
        // The new generation ends both loops; running is cleared last, so a caller that sees the client stopped
        // (and may connect again) never races this reset.
        Interlocked.Increment(ref generation);
        var s = socket;
        if (s != null)
        {
            try
            {
                if (s.Connected) s.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e)
            {
                EngineLog.Error(e.Message + " " + e.StackTrace);
            }
            try
            {
                s.Dispose();
            }
            catch (Exception e)
            {
                EngineLog.Error(e.Message + " " + e.StackTrace);
            }
        }
        socket = null;
        recvThread = null;
        updateThread = null;
        RecvTime = 0;
        StartConnectTime = 0;
        running = false;
    }

    /// <summary>Queues a message; dropped unless a connection runs.</summary>
    public void Send(string msg)
    {
        if (StartConnectTime == 0 || socket == null || !running || recvThread == null || updateThread == null) return;
        lock (locker) msgListAdd.Add(msg);
    }

    /// <summary>Writes an error line on the main thread.</summary>
    public static void LogError(string str) => MonoManager.Call(() => EngineLog.Error(str));

    /// <summary>Writes a warning line on the main thread.</summary>
    public static void LogWarning(string str) => MonoManager.Call(() => EngineLog.Warning(str));

    /// <summary>Writes a normal line on the main thread.</summary>
    public static void Log(string str) => MonoManager.Call(() => EngineLog.Info(str));

    private void RecvLoop(int gen)
    {
        var buffer = new byte[NetProtocol.BufferSize];
        TransportLoop.Run(() => running && gen == generation, () =>
        {
            var s = socket;
            if (s == null) return false;
            int n = s.Receive(buffer);
            // The TV closed its side: no sign of life, and nothing more will come. The 8-second rule ends the link.
            if (n == 0) return false;
            Handle(Encoding.UTF8.GetString(buffer, 0, n));
            return true;
        }, LogError, quietWhenStopped: true);
    }

    /// <summary>Handles one received text (the receive loop's work for one read).</summary>
    internal void Handle(string text)
    {
        onMsg(text);
        if (RecvTime == 0)
        {
            onConnect(connectIp);
            stages.ArmMsg();
        }
        RecvTime = clock();
        if (text.Contains(MsgHeader.TcpTV, StringComparison.Ordinal)) stages.Answered();
    }

    private void UpdateLoop(int gen) => TransportLoop.Run(() => running && gen == generation, () =>
    {
        UpdatePass();
        return true;
    }, LogError, quietWhenStopped: false);

    private void UpdatePass()
    {
        lock (locker)
        {
            if (msgListAdd.Count > 0) (msgList, msgListAdd) = (msgListAdd, msgList);
        }
        foreach (var msg in msgList)
        {
            if (string.IsNullOrEmpty(msg)) continue;
            try
            {
                var s = socket ?? throw new ObjectDisposedException(nameof(TCPClient), "TCPClient: the connection is closed");
                s.Send(Encoding.UTF8.GetBytes(msg));
                AdvanceSendStages(msg);
            }
            catch (Exception e)
            {
                LogError(e.Message + " " + e.StackTrace);
            }
        }
        msgList.Clear();

        double now = clock();
        if (now - Volatile.Read(ref lastSendTime) > NetProtocol.HeartBeatSeconds)
        {
            Send(MsgHeader.TcpPhone);
            Volatile.Write(ref lastSendTime, clock());
        }

        double recv = RecvTime;
        if (recv != 0 && now - recv > NetProtocol.TimeOutSeconds)
        {
            onDisConnect(connectIp);
            DisConnect();
            return;
        }
        double start = StartConnectTime;
        if (recv == 0 && start != 0 && now - start > NetProtocol.TimeOutSeconds)
        {
            onConnectTimeOut(connectIp);
            DisConnect();
        }
    }

    private void AdvanceSendStages(string msg) =>
        stages.Sent(msg.Contains(MsgHeader.TcpPhone, StringComparison.Ordinal), msg.Contains(MsgHeader.Joints, StringComparison.Ordinal));
}
