using System.Net;
using System.Net.Sockets;
using System.Text;
using Pivra.Engine.Diagnostics;
using Pivra.Net;

namespace Pivra.Tv;

public sealed partial class NetServer
{
    /// <summary>
    /// The TV's TCP server on the first port of its table that binds: an accept thread and one receive thread per
    /// phone, which answers every read with "TV". The client list is under one lock.
    /// </summary>
    internal sealed class TCPServer
    {
        /// <summary>Most phones connected at once; each costs a thread, so further connections are closed at once.</summary>
        public const int MaxClients = 64;

        private readonly object locker = new();
        private readonly Func<double> clock;
        private readonly Action<string, string, NetProtType> onMsg;
        private readonly Action<LogLevel, string> onLog;
        private readonly List<TCPClient> clientList = [];
        private readonly int[] ports;
        private volatile Socket? socket;
        private volatile bool running;
        private Thread? thread;

        public TCPServer(IPAddress address, IReadOnlyList<int> ports, Func<double> clock,
            Action<string, string, NetProtType> onMsg, Action<LogLevel, string> onLog)
        {
            this.clock = clock;
            this.onMsg = onMsg;
            this.onLog = onLog;
            this.ports = [.. ports];
            foreach (int p in this.ports)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    s.Bind(new IPEndPoint(address, p));
                    s.Listen(10);
                    socket = s;
                    Port = ((IPEndPoint)s.LocalEndPoint!).Port;
                    break;
                }
                catch (Exception e)
                {
                    onLog(LogLevel.Error, CarryOn.Describe(e));
                    s.Dispose();
                }
            }
            if (socket == null) return;
            running = true;
            thread = new Thread(AcceptLoop) { IsBackground = true, Name = "tv tcp accept" };
            thread.Start();
        }

        /// <summary>The port actually bound; 0 when none of the table could be.</summary>
        public int Port { get; }

        public IPEndPoint? EndPoint => (IPEndPoint?)socket?.LocalEndPoint;

        public int ClientCount
        {
            get { lock (locker) return clientList.Count; }
        }

        public List<(string Ip, long Received)> Phones()
        {
            lock (locker) return clientList.Select(c => (c.Ip, Interlocked.Read(ref c.received))).ToList();
        }

        /// <summary>Removes every phone silent for more than 8 seconds since its last read (or its accept).</summary>
        public void CheckTimeOut()
        {
            double now = clock();
            List<TCPClient> silent;
            lock (locker) silent = clientList.FindAll(c => now - c.LastRecvTime > NetProtocol.TimeOutSeconds);
            foreach (var c in silent) Remove(c);
        }

        public void Stop()
        {
            // The listener closes first, so no phone can be accepted after the list was emptied.
            running = false;
            StopListening(socket, thread);
            socket = null;
            thread = null;
            List<TCPClient> all;
            lock (locker)
            {
                all = [.. clientList];
                clientList.Clear();
            }
            foreach (var c in all) c.Stop();
        }

        private void AcceptLoop()
        {
            TransportLoop.Run(() => running, () =>
            {
                var listener = socket;
                if (listener == null) return false;
                var accepted = listener.Accept();
                string ip = ((IPEndPoint)accepted.RemoteEndPoint!).Address.ToString();
                var client = new TCPClient(accepted, ip, clock(), this);
                bool full;
                bool stopped;
                lock (locker)
                {
                    // Stop empties the list under this lock after the listener closed: one accepted in between goes now.
                    stopped = !running;
                    full = clientList.Count >= MaxClients;
                    if (!full && !stopped) clientList.Add(client);
                }
                if (stopped)
                {
                    accepted.Dispose();
                    return false;
                }
                if (full)
                {
                    accepted.Dispose();
                    onLog(LogLevel.Warning, "tcp refuse client " + ip);
                    return true;
                }
                client.Start();
                onLog(LogLevel.Warning, "tcp add client " + ip);
                return true;
            }, error => onLog(LogLevel.Error, error), quietWhenStopped: true);
        }

        private void Remove(TCPClient client)
        {
            lock (locker)
                if (!clientList.Remove(client)) return;
            client.Stop();
            onLog(LogLevel.Warning, "tcp remove client " + client.Ip);
        }

        /// <summary>One connected phone with its receive thread.</summary>
        internal sealed class TCPClient
        {
            private static readonly byte[] tvBytes = Encoding.UTF8.GetBytes(MsgHeader.TcpTV);

            private readonly Socket socket;
            private readonly TCPServer server;
            private readonly LoggedTexts msgSet = new();
            private volatile bool running = true;
            private double lastRecvTime;
            internal long received;

            public TCPClient(Socket socket, string ip, double acceptTime, TCPServer server)
            {
                this.socket = socket;
                this.server = server;
                Ip = ip;
                lastRecvTime = acceptTime;
                // A phone that stops reading must not hold its thread in a write for ever.
                socket.SendTimeout = 1000;
            }

            public string Ip { get; }

            public double LastRecvTime => Volatile.Read(ref lastRecvTime);

            public void Start() => new Thread(RecvLoop) { IsBackground = true, Name = "tv tcp client" }.Start();

            public void Stop()
            {
                running = false;
                // Also reached from the phone's receive thread, so the line goes through the server's queue.
                CarryOn.Run(socket, static s =>
                {
                    if (s.Connected) s.Shutdown(SocketShutdown.Both);
                }, error => server.onLog(LogLevel.Error, error));
                socket.Dispose();
                Volatile.Write(ref lastRecvTime, 0);
            }

            private void RecvLoop()
            {
                var buffer = new byte[NetProtocol.BufferSize];
                while (running)
                {
                    try
                    {
                        int n = socket.Receive(buffer);
                        if (n == 0)
                        {
                            // The phone closed its side: not a sign of life, and the record is of no more use.
                            server.Remove(this);
                            break;
                        }
                        string text = Encoding.UTF8.GetString(buffer, 0, n);
                        server.onMsg(text, Ip, NetProtType.TCP);
                        Volatile.Write(ref lastRecvTime, server.clock());
                        Interlocked.Increment(ref received);
                        socket.Send(tvBytes);
                        if (msgSet.Add(text)) server.onLog(LogLevel.Normal, "tcp receive " + Ip + " " + PeerText.Printable(text));
                    }
                    catch (Exception e)
                    {
                        if (!running) break;
                        string error = CarryOn.Describe(e);
                        server.Remove(this);
                        server.onLog(LogLevel.Error, error);
                        break;
                    }
                    Thread.Sleep(1);
                }
            }
        }
    }
}
