using System.Net;
using System.Net.Sockets;
using System.Text;
using Pivra.Engine.Diagnostics;
using EngineLog = Pivra.Engine.Diagnostics.Log;
using CarryOn = Pivra.Engine.Diagnostics.CarryOn;

namespace Pivra.Net;

/// <summary>
/// The phone's side of the TCP link to a TV app whose address and port came from its QR code: one connection,
/// the heartbeat "Phone" about once a second, every received text a sign of life, the 8-second rules.
/// A receive thread and an update thread; reports only through its four callbacks, which fire on those threads,
/// and writes lines from them only through <see cref="LogError"/> and its siblings.
/// </summary>
public sealed class TCPClient
{
    /// <summary>Longest wait for the operating system's answer to a connect, on the calling thread.</summary>
    public static readonly TimeSpan ConnectWait = TimeSpan.FromSeconds(3);

    // Writes wait only when the buffer looked free and a message still did not fit: never long, as the update loop
    // also runs the time-out rules.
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
    // Guards the connection as one (its generation, socket and times), so work judged on one connection never
    // lands on the next. Held only to read or change those values, never around a callback or a socket call.
    private readonly object linkLocker = new();
    private readonly LinkStages stages = new("tcp", Log);

    private int generation;
    // True from a dropped message to the next one written: the drop is logged once per stall, not per message.
    private bool sendStalled;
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

    /// <summary>
    /// The phone's own address to connect from (null or 0.0.0.0: any). On loopback every 127.x address is this
    /// machine and an unbound socket would connect from 127.0.0.1, so the TV would see another phone than the one
    /// its datagrams come from. A loopback address is not used toward a TV elsewhere (see <see cref="SourceAddress"/>).
    /// </summary>
    internal Func<IPAddress?> OwnAddress { get; set; } = static () => null;

    /// <summary>
    /// Sees every message the update loop took from the queue, on that thread: true once its bytes were written,
    /// false when it was dropped because the TV does not take them (the link check counts both).
    /// </summary>
    internal Action<string, bool> OnSent { get; set; } = static (_, _) => { };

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
        int gen;
        Socket s;
        lock (linkLocker)
        {
            if (StartConnectTime != 0 || socket != null || running || recvThread != null || updateThread != null) return;
            gen = ++generation;
            connectIp = ip;
            sendStalled = false;
            this.onMsg = onMsg;
            this.onConnect = onConnect;
            this.onDisConnect = onDisConnect;
            this.onConnectTimeOut = onConnectTimeOut;
            StartConnectTime = clock();
            s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { SendTimeout = SendTimeoutMs };
            socket = s;
        }
        try
        {
            var address = UdpSockets.ParseIPv4(ip);
            if (SourceAddress.Toward(OwnAddress(), address) is { } source) s.Bind(new IPEndPoint(source, 0));
            var attempt = s.ConnectAsync(new IPEndPoint(address, port));
            if (!attempt.Wait(ConnectWait))
                throw new TimeoutException($"TCPClient.Connect: no answer from {ip}:{port} within {ConnectWait.TotalSeconds} s");
            lock (linkLocker)
            {
                if (gen != generation) return;
                running = true;
                recvThread = new Thread(() => RecvLoop(gen, s)) { IsBackground = true, Name = "tcp recv" };
                updateThread = new Thread(() => UpdateLoop(gen, s)) { IsBackground = true, Name = "tcp update" };
            }
            recvThread.Start();
            updateThread.Start();
            stages.ArmConnect();
        }
        catch (Exception e)
        {
            var error = e is AggregateException { InnerException: { } inner } ? inner : e;
            EngineLog.Error(CarryOn.Describe(error));
        }
    }

    /// <summary>Ends both loops and closes the connection; every step is tried even when one fails. Any thread.</summary>
    public void DisConnect() => DisConnect(null);

    // Ends the connection of the given generation (any, when null); false when that one had already ended.
    private bool DisConnect(int? gen)
    {
        Socket? s;
        lock (linkLocker)
        {
            if (gen is { } g && g != generation) return false;
            // The new generation ends both loops; they send nothing more, and what was queued for this connection goes with it.
            generation++;
            s = socket;
            socket = null;
            recvThread = null;
            updateThread = null;
            RecvTime = 0;
            StartConnectTime = 0;
            running = false;
            lock (locker) msgListAdd.Clear();
        }
        if (s != null)
        {
            CarryOn.Run(s, static s =>
            {
                if (s.Connected) s.Shutdown(SocketShutdown.Both);
            }, LogError);
            CarryOn.Run(s, static s => s.Dispose(), LogError);
        }
        return true;
    }

    /// <summary>Queues a message; dropped unless a connection runs.</summary>
    public void Send(string msg)
    {
        if (StartConnectTime == 0 || socket == null || !running || recvThread == null || updateThread == null) return;
        lock (locker) msgListAdd.Add(msg);
    }

    /// <summary>Writes an error line on the main thread (at once when called there). Any thread.</summary>
    public static void LogError(string str) => TransportLog.Write(LogLevel.Error, str);

    /// <summary>Writes a warning line on the main thread (at once when called there). Any thread.</summary>
    public static void LogWarning(string str) => TransportLog.Write(LogLevel.Warning, str);

    /// <summary>Writes a normal line on the main thread (at once when called there). Any thread.</summary>
    public static void Log(string str) => TransportLog.Write(LogLevel.Normal, str);

    private bool Current(int gen) => Volatile.Read(ref generation) == gen;

    private void RecvLoop(int gen, Socket s)
    {
        var buffer = new byte[NetProtocol.BufferSize];
        TransportLoop.Run(() => running && Current(gen), () =>
        {
            int n = s.Receive(buffer);
            // The TV closed its side: no sign of life, and nothing more will come. The 8-second rule ends the link.
            if (n == 0) return false;
            Handle(Encoding.UTF8.GetString(buffer, 0, n), gen);
            return true;
        }, LogError, quietWhenStopped: true);
    }

    /// <summary>Handles one received text (the receive loop's work for one read) of the current connection.</summary>
    internal void Handle(string text) => Handle(text, Volatile.Read(ref generation));

    private void Handle(string text, int gen)
    {
        onMsg(text);
        bool first;
        string ip;
        lock (linkLocker)
        {
            // A read that raced a disconnect is no sign of life for whatever connects next.
            if (gen != generation) return;
            first = RecvTime == 0;
            RecvTime = clock();
            ip = connectIp;
        }
        if (first)
        {
            onConnect(ip);
            stages.ArmMsg();
        }
        if (text.Contains(MsgHeader.TcpTV, StringComparison.Ordinal)) stages.Answered();
    }

    private void UpdateLoop(int gen, Socket s)
    {
        // Each loop sends from its own list on its own socket, so one left over from before a reconnect never
        // sends, clears or times out anything of the new connection.
        var messages = new List<string>();
        string ip = connectIp;
        TransportLoop.Run(() => running && Current(gen), () => UpdatePass(gen, s, ip, ref messages), LogError, quietWhenStopped: false);
    }

    private bool UpdatePass(int gen, Socket s, string ip, ref List<string> messages)
    {
        lock (locker)
        {
            if (!Current(gen)) return false;
            if (msgListAdd.Count > 0) (messages, msgListAdd) = (msgListAdd, messages);
        }
        foreach (var msg in messages)
        {
            if (string.IsNullOrEmpty(msg)) continue;
            if (!Current(gen)) break;
            Write(s, msg, gen);
        }
        messages.Clear();
        if (!Current(gen)) return false;

        double now = clock();
        if (now - Volatile.Read(ref lastSendTime) > NetProtocol.HeartBeatSeconds)
        {
            Send(MsgHeader.TcpPhone);
            Volatile.Write(ref lastSendTime, clock());
        }

        bool lost, timedOut;
        lock (linkLocker)
        {
            if (gen != generation) return false;
            double recv = RecvTime, start = StartConnectTime;
            lost = recv != 0 && now - recv > NetProtocol.TimeOutSeconds;
            timedOut = recv == 0 && start != 0 && now - start > NetProtocol.TimeOutSeconds;
        }
        if (!lost && !timedOut) return true;
        // Ended only if it is still this loop's connection: a connect the main thread made meanwhile stays, unreported.
        if (!DisConnect(gen)) return false;
        if (lost) onDisConnect(ip);
        else onConnectTimeOut(ip);
        return false;
    }

    // A TV that stops reading (a cut wire, a frozen app) fills the send buffer, and a blocking write would then hold
    // the update loop, and the 8-second rules after it, for as long as the cut lasts. A message that cannot leave at
    // once is dropped instead: the next heartbeat follows a second later, and only silence ends the link.
    private void Write(Socket s, string msg, int gen)
    {
        try
        {
            if (!s.Poll(0, SelectMode.SelectWrite))
            {
                if (!sendStalled) LogWarning("tcp send buffer full, dropping messages until the TV reads again");
                sendStalled = true;
                OnSent(msg, false);
                return;
            }
            s.Send(Encoding.UTF8.GetBytes(msg));
            sendStalled = false;
            AdvanceSendStages(msg);
            OnSent(msg, true);
        }
        catch (Exception e)
        {
            OnSent(msg, false);
            if (Current(gen)) LogError(CarryOn.Describe(e));
        }
    }

    private void AdvanceSendStages(string msg) =>
        stages.Sent(msg.Contains(MsgHeader.TcpPhone, StringComparison.Ordinal), msg.Contains(MsgHeader.Joints, StringComparison.Ordinal));
}
