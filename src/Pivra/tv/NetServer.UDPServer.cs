using System.Net;
using System.Net.Sockets;
using System.Text;
using Pivra.Engine.Diagnostics;
using Pivra.Net;

namespace Pivra.Tv;

public sealed partial class NetServer
{
    /// <summary>
    /// The TV's UDP server: answers discovery with "ovamo.sn:" and every other datagram with the heartbeat reply,
    /// and keeps a record per phone. One receive thread; the client list and the logged-text sets under one lock.
    /// </summary>
    internal sealed class UDPServer
    {
        /// <summary>Most phone records (and logged-text sets) kept; a flood from many addresses cannot grow memory past it.</summary>
        public const int MaxClients = 1024;

        private static readonly byte[] snBytes = Encoding.UTF8.GetBytes(MsgHeader.SN);
        private static readonly byte[] heartBeatBytes = Encoding.UTF8.GetBytes(MsgHeader.HeartBeatProvider);

        private readonly object locker = new();
        private readonly IPAddress address;
        private readonly Func<double> clock;
        private readonly Action<string, string, NetProtType> onMsg;
        private readonly Action<LogLevel, string> onLog;
        private readonly int[] clientPorts;
        private readonly int[] serverPorts;
        private readonly List<UDPClient> clientList = [];
        private readonly HashSet<string> broadsastIPSet = new(StringComparer.Ordinal);
        private readonly Dictionary<string, LoggedTexts> msgIPLookup = new(StringComparer.Ordinal);
        private volatile Socket? socket;
        private volatile bool running;
        private Thread? thread;
        private double lastRecvTime;

        public UDPServer(IPAddress address, int serverPort, int clientPort, Func<double> clock,
            Action<string, string, NetProtType> onMsg, Action<LogLevel, string> onLog)
        {
            this.address = address;
            this.clock = clock;
            this.onMsg = onMsg;
            this.onLog = onLog;
            clientPorts = [clientPort];
            serverPorts = [serverPort];
            foreach (int port in serverPorts)
            {
                try
                {
                    // Without address reuse: a second receiver on this address must fail here, not share the port
                    // and take every phone's datagrams from the first.
                    socket = UdpSockets.BindExclusive(new IPEndPoint(address, port));
                    break;
                }
                catch (SocketException e) when (HeldPort.IsInUse(e))
                {
                    onLog(LogLevel.Error, HeldPort.Describe(new IPEndPoint(address, port), HeldPort.TvHolder));
                }
                catch (Exception e)
                {
                    onLog(LogLevel.Error, CarryOn.Describe(e));
                }
            }
            if (socket == null) return;
            running = true;
            thread = new Thread(RecvLoop) { IsBackground = true, Name = "tv udp recv" };
            thread.Start();
        }

        /// <summary>The bound endpoint, or null when no port could be bound.</summary>
        public IPEndPoint? EndPoint => (IPEndPoint?)socket?.LocalEndPoint;

        /// <summary>Time of the last non-discovery datagram from any phone.</summary>
        public double LastRecvTime => Volatile.Read(ref lastRecvTime);

        public int ClientCount
        {
            get { lock (locker) return clientList.Count; }
        }

        /// <summary>Addresses whose discovery request is logged, and phones with logged texts (for the bounds' tests).</summary>
        public (int Broadcasts, int Lookups, int Texts) LogSetSizes
        {
            get { lock (locker) return (broadsastIPSet.Count, msgIPLookup.Count, msgIPLookup.Values.Sum(t => t.Count)); }
        }

        public List<(string Ip, long Received)> Phones()
        {
            lock (locker) return clientList.Select(c => (c.ip, c.Received)).ToList();
        }

        /// <summary>Handles one datagram's text from a sender (the receive loop's work, also driven directly by the fuzz test).</summary>
        public void Handle(string text, IPAddress from)
        {
            string ip = from.ToString();
            onMsg(text, ip, NetProtType.UDP);
            if (text.StartsWith(MsgHeader.Port, StringComparison.Ordinal))
            {
                Send(snBytes, from);
                bool first;
                lock (locker)
                {
                    // Discovery-only senders never get a record that would clear them, so the set restarts when full.
                    if (broadsastIPSet.Count >= MaxClients) broadsastIPSet.Clear();
                    first = broadsastIPSet.Add(ip);
                }
                if (first) onLog(LogLevel.Normal, "receive broadcast " + ip);
                return;
            }

            bool logText = false, added = false;
            double now = clock();
            lock (locker)
            {
                if (!msgIPLookup.TryGetValue(ip, out var texts) && msgIPLookup.Count < MaxClients)
                    msgIPLookup[ip] = texts = new LoggedTexts();
                if (texts != null) logText = texts.Add(text);
            }
            if (logText) onLog(LogLevel.Normal, "receive " + ip + " " + PeerText.Printable(text));
            Volatile.Write(ref lastRecvTime, now);
            Send(heartBeatBytes, from);
            lock (locker)
            {
                var record = clientList.Find(c => c.ip == ip);
                if (record != null)
                {
                    record.lastRecvTime = now;
                    record.Received++;
                }
                else if (clientList.Count < MaxClients)
                {
                    clientList.Add(new UDPClient(ip, now));
                    added = true;
                }
            }
            if (added) onLog(LogLevel.Warning, "add client " + ip);
        }

        /// <summary>Removes every phone silent for more than 8 seconds (main thread, each frame).</summary>
        public void CheckTimeOut()
        {
            double now = clock();
            List<string>? removed = null;
            lock (locker)
            {
                for (int i = clientList.Count - 1; i >= 0; i--)
                {
                    var c = clientList[i];
                    if (now - c.lastRecvTime <= NetProtocol.TimeOutSeconds) continue;
                    c.lastRecvTime = 0;
                    clientList.RemoveAt(i);
                    broadsastIPSet.Remove(c.ip);
                    msgIPLookup.Remove(c.ip);
                    (removed ??= []).Add(c.ip);
                }
            }
            if (removed == null) return;
            for (int i = removed.Count - 1; i >= 0; i--) Log.Warning("remove client " + removed[i]);
        }

        public void Stop()
        {
            running = false;
            StopListening(socket, thread);
            socket = null;
            thread = null;
        }

        private void RecvLoop()
        {
            var buffer = new byte[NetProtocol.BufferSize];
            TransportLoop.Run(() => running, () =>
            {
                var s = socket;
                if (s == null) return false;
                EndPoint any = new IPEndPoint(IPAddress.Any, 0);
                int n = s.ReceiveFrom(buffer, ref any);
                Handle(Encoding.UTF8.GetString(buffer, 0, n), ((IPEndPoint)any).Address);
                return true;
            }, error => onLog(LogLevel.Error, error), quietWhenStopped: true);
        }

        private void Send(byte[] bytes, IPAddress to)
        {
            foreach (int port in clientPorts)
            {
                try
                {
                    UdpSockets.SendFresh(address, bytes, new IPEndPoint(to, port));
                }
                catch (Exception e)
                {
                    onLog(LogLevel.Error, CarryOn.Describe(e));
                }
            }
        }

        /// <summary>One phone seen on UDP.</summary>
        internal sealed class UDPClient(string ip, double lastRecvTime)
        {
            public readonly string ip = ip;
            public double lastRecvTime = lastRecvTime;

            /// <summary>Non-discovery datagrams received from it.</summary>
            public long Received { get; set; } = 1;
        }
    }
}
