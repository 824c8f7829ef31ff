/*
 * Checks by counting at a loopback receiver what both transports deliver across restarts. The UDP
 * test restarts one client on fixed ports within every round, notes each queued tag in a list and
 * compares that list with what a UdpPeer recorded. The TCP test opens a new connection per round
 * and compares batch c with the text of accepted connection c, so accepts must come in the order
 * of the connects. Both poll with Wait.Until, because the clients work on their own threads, and
 * both ask their client to stop in a finally block.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Pivra.Device;
using Pivra.Net;
using Xunit.Abstractions;

namespace Pivra.Tests.Net;

/// <summary>
/// A transport restarted while its old update thread is still in a pass: in round after round every datagram or
/// message queued is counted at a receiver on loopback, and none may arrive twice, go missing, or leave on the new link.
/// </summary>
public sealed partial class TransportRestartTests(ITestOutputHelper output)
{
    private const int Rounds = 20;

    [Fact]
    public void UDP_stop_and_start_during_a_discovery_sweep_sends_every_queued_datagram_once()
    {
        int phonePort = FreePort.Udp(), tvPort = FreePort.Udp();
        // A /22 on loopback: one sweep is 1024 datagrams, a pass long enough to restart under.
        var utils = new Utils(HostProfile.Desktop with { FallbackMask = "255.255.252.0" });
        var udp = new UDPClient(() => utils, phonePort, tvPort);
        var calls = new CallbackRecorder();
        using var tv = new UdpPeer("127.0.0.2", tvPort);
        // 4 << 20 asks for a 4 MiB receive queue, so bursts wait in the kernel while the reader
        // thread is behind. A datagram dropped there would look like one the transport lost.
        tv.Socket.ReceiveBufferSize = 4 << 20;
        var queued = new List<string>();
        try
        {
            for (int round = 0; round < Rounds; round++)
            {
                udp.Start(calls.OnMsg, calls.OnConnect, calls.OnDisConnect, calls.OnConnectTimeOut);
                Assert.True(udp.Running);
                udp.Broadcast();
                // Tags must be unique over the whole run, or the duplicate check would misfire:
                // "r3a0" is round 3 before the restart, "r3b0" the same round after it.
                for (int i = 0; i < 5; i++) Queue(udp, queued, $"r{round}a{i}");
                // Let the update thread enter the sweep, then restart under it.
                Thread.Sleep(2);
                udp.Stop();
                // Stop returns before the transport has ended. Starting while Running is still
                // true would keep the old socket and test no restart.
                Assert.True(Wait.Until(() => !udp.Running), "the quit did not stop the transport");
                udp.Start(calls.OnMsg, calls.OnConnect, calls.OnDisConnect, calls.OnConnectTimeOut);
                Assert.True(udp.Running);
                for (int i = 0; i < 5; i++) Queue(udp, queued, $"r{round}b{i}");
                // There is no pause before this stop, so "b" datagrams may still be queued; the
                // next start has to send them.
                udp.Stop();
                Assert.True(Wait.Until(() => !udp.Running), "the quit did not stop the transport");
            }
            // A last run sends whatever the final stop left queued.
            udp.Start(calls.OnMsg, calls.OnConnect, calls.OnDisConnect, calls.OnConnectTimeOut);
            // 20 rounds of 10 tags make 200. The count includes duplicates, so reaching it proves
            // nothing about single tags; the checks below do that.
            Assert.True(Wait.Until(() => Tagged(tv).Count >= queued.Count, 10));
            // A second copy may arrive after the 200th datagram, so a little more time is given
            // before the list is read.
            Thread.Sleep(100);
        }
        finally
        {
            udp.Stop();
            Wait.Until(() => !udp.Running);
        }

        var received = Tagged(tv);
        var twice = received.GroupBy(t => t).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, "sent twice: " + string.Join(" ", twice));
        var lost = queued.Except(received).ToList();
        output.WriteLine($"udp: {Rounds} rounds, {queued.Count} datagrams queued, {received.Count} received, {twice.Count} twice, {lost.Count} lost");
        Assert.True(lost.Count == 0, "lost: " + string.Join(" ", lost));
    }

    [Fact]
    public void TCP_disconnect_and_connect_in_one_frame_sends_each_message_once_on_its_own_connection()
    {
        using var tv = new TcpSink();
        var tcp = new TCPClient();
        var calls = new CallbackRecorder();
        var queued = new List<List<string>>();
        try
        {
            for (int round = 0; round < Rounds; round++)
            {
                tcp.Connect("127.0.0.1", tv.Port, calls.OnMsg, calls.OnConnect, calls.OnDisConnect, calls.OnConnectTimeOut);
                Assert.True(tcp.Running);
                var batch = new List<string>();
                for (int i = 0; i < 2000; i++) batch.Add($"<r{round}m{i}>");
                // 2000 messages and a pause of 1 ms make it likely that the disconnect finds some
                // still unsent. These batches may therefore arrive incomplete, and their losses
                // are not asserted.
                foreach (var m in batch) tcp.Send(m);
                queued.Add(batch);
                Thread.Sleep(1);
                tcp.DisConnect();
            }
            // The last connection is left open until every message of its batch arrived.
            tcp.Connect("127.0.0.1", tv.Port, calls.OnMsg, calls.OnConnect, calls.OnDisConnect, calls.OnConnectTimeOut);
            var last = Enumerable.Range(0, 200).Select(i => $"<last{i}>").ToList();
            foreach (var m in last) tcp.Send(m);
            queued.Add(last);
            // The count is tested first because index Rounds (20) exists only once all 21
            // connections were accepted.
            Assert.True(Wait.Until(() => tv.Connections.Count == Rounds + 1 && Tags(tv.Connections[Rounds]).Count >= last.Count, 10));
        }
        finally
        {
            tcp.DisConnect();
        }

        Assert.True(Wait.Until(() => tv.Connections.Count == Rounds + 1));
        for (int c = 0; c <= Rounds; c++)
        {
            var tags = Tags(tv.Connections[c]);
            var twice = tags.GroupBy(t => t).Where(g => g.Count() > 1).Select(g => g.Key).Take(5).ToList();
            Assert.True(twice.Count == 0, $"connection {c} got twice: {string.Join(" ", twice)}");
            // Only strangers are looked for here: <r3m1999> on connection 4 fails, while a tag of
            // batch 4 that never came passes.
            var foreign = tags.Except(queued[c]).Take(5).ToList();
            Assert.True(foreign.Count == 0, $"connection {c} got messages queued for another: {string.Join(" ", foreign)}");
        }
        var counted = tv.Connections.Select(Tags).ToList();
        output.WriteLine($"tcp: {Rounds} rounds, {queued.Sum(b => b.Count)} messages queued on {queued.Count} connections, " +
            $"{counted.Sum(t => t.Count)} received, {counted.Sum(t => t.Count - t.Distinct().Count())} twice, " +
            $"{queued[Rounds].Except(counted[Rounds]).Count()} of the last connection's {queued[Rounds].Count} lost");
        // Comparing lists also compares order, so the last connection must deliver <last0> to
        // <last199> in sequence, each once.
        Assert.Equal(queued[Rounds], counted[Rounds]);
    }

    /// <summary>
    /// The "tag " prefix sets these datagrams apart from the discovery requests that reach the same
    /// receiver; Tagged filters on it and cuts its four characters off.
    /// </summary>
    private static void Queue(UDPClient udp, List<string> queued, string tag)
    {
        udp.Send("127.0.0.2", "tag " + tag);
        queued.Add(tag);
    }

    private static List<string> Tagged(UdpPeer tv) =>
        [.. tv.Received.Where(r => r.Text.StartsWith("tag ", StringComparison.Ordinal)).Select(r => r.Text[4..])];

    private static List<string> Tags(string stream) => [.. TagPattern().Matches(stream).Select(m => m.Value)];

    /// <summary>
    /// The closing bracket is required, so a message cut off by a disconnect, such as "&lt;r3m12",
    /// is not counted as a tag.
    /// </summary>
    [GeneratedRegex("<[a-z0-9]+>")]
    private static partial Regex TagPattern();

    /// <summary>A TV that accepts phone after phone on 127.0.0.1 and keeps everything each one wrote.</summary>
    private sealed class TcpSink : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly ConcurrentBag<Socket> sockets = [];
        private readonly Thread thread;
        /// <summary>
        /// Locked on itself, since the accept thread adds while the test thread reads. Each
        /// StringBuilder is a second lock, shared with its reader thread.
        /// </summary>
        private readonly List<StringBuilder> connections = [];
        private volatile bool open = true;

        public TcpSink()
        {
            // Listening starts before the thread does, so Port is valid as soon as the constructor
            // returns.
            listener.Start();
            thread = new Thread(Accept) { IsBackground = true };
            thread.Start();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        /// <summary>What each phone wrote so far, in the order they connected.</summary>
        public IReadOnlyList<string> Connections
        {
            get
            {
                // The list lock is held while each text lock is taken. The accept and reader
                // threads hold only one of the two at a time, so this nesting cannot deadlock.
                lock (connections)
                    return [.. connections.Select(text => { lock (text) return text.ToString(); })];
            }
        }

        public void Dispose()
        {
            open = false;
            // Stopping the listener breaks the blocked accept with a SocketException, and
            // disposing the sockets ends the readers. The join waits at most one second.
            listener.Stop();
            foreach (var s in sockets) s.Dispose();
            thread.Join(1000);
        }

        private void Accept()
        {
            while (open)
            {
                Socket socket;
                try
                {
                    socket = listener.AcceptSocket();
                }
                catch (SocketException)
                {
                    return;
                }
                sockets.Add(socket);
                var text = new StringBuilder();
                // Added here and not in the reader thread, so that the index in the list is the
                // order of accepts.
                lock (connections) connections.Add(text);
                new Thread(() => Read(socket, text)) { IsBackground = true }.Start();
            }
        }

        private static void Read(Socket socket, StringBuilder text)
        {
            var buffer = new byte[65536];
            try
            {
                int n;
                // Receive returns 0 once the phone has closed its side. Chunks can be decoded
                // separately because the tags are ASCII, so no character spans two of them.
                while ((n = socket.Receive(buffer)) > 0)
                    lock (text) text.Append(Encoding.UTF8.GetString(buffer, 0, n));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }
    }
}
