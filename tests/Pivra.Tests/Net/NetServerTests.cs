/*
 * Runs a NetServer component on loopback and plays the phones with a UDP peer and raw TCP sockets.
 * Replies to a phone come without any frame being stepped, so they are awaited with Wait.Until or
 * a blocking receive, while OnMsg texts and the receiver's log lines are collected by stepping the
 * loop. The 8-second removal depends on the manual clock, and a test advances it and then steps a
 * frame to see the effect. Release and Launch close and reopen the sockets, and the TCP port has
 * to be read again after a launch.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pivra.Engine.Diagnostics;
using Pivra.Net;
using Pivra.Tv;

namespace Pivra.Tests.Net;

/// <summary>The TV-side receiver at 127.0.0.2 against a hand-driven phone at 127.0.0.1, frames stepped by hand.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class NetServerTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly FrameLoop loop = new();
    private readonly LogCapture log = new();
    private readonly int tvPort = FreePort.Udp();
    private readonly UdpPeer phone;
    private readonly NetServer server;
    private readonly List<(string Text, bool MainThread)> texts = [];

    public NetServerTests()
    {
        phone = new UdpPeer("127.0.0.1");
        server = loop.Host.Scene.Create("NetServer").AddComponent<NetServer>();
        server.Address = "127.0.0.2";
        server.UdpPort = tvPort;
        server.PhonePort = phone.Port;
        // Port 0 lets the system pick a free TCP port; the tests read the real one back from
        // server.Port.
        server.TcpPorts = [0];
        server.Clock = clock.Now;
        server.OnMsg += t => texts.Add((t, Log.IsMainThread));
        // The settings above must be in place before this first frame, after which tests can send
        // to the server without launching it themselves.
        loop.Host.Step();
    }

    public void Dispose()
    {
        server.Release();
        phone.Dispose();
        log.Dispose();
        loop.Dispose();
    }

    private void PhoneSends(string text) => phone.Send(text, tvPort, "127.0.0.2");

    /// <summary>
    /// Reads server.Port at each call, so it also works after a relaunch. The receive timeout turns
    /// a missing answer into an exception instead of a hang, and the caller owns the socket.
    /// </summary>
    private Socket TcpPhone()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 2000 };
        s.Connect(new IPEndPoint(IPAddress.Parse("127.0.0.2"), server.Port));
        return s;
    }

    [Fact]
    public void Discovery_is_answered_logged_once_and_makes_no_phone_record()
    {
        PhoneSends("ovamo.port:20001");
        PhoneSends("ovamo.port:20001");
        Assert.True(Wait.Until(() => phone.Received.Count == 2));
        // The sender address is checked as well: answers must leave from the server's own address,
        // 127.0.0.2.
        Assert.All(phone.Received, r => Assert.Equal((MsgHeader.SN, "127.0.0.2"), (r.Text, r.From.Address.ToString())));
        Assert.True(loop.StepUntil(() => texts.Count == 2));
        Assert.False(server.HasClient);
        Assert.Equal(1, log.Count(LogLevel.Normal, "receive broadcast 127.0.0.1"));
        Assert.All(texts, t => Assert.True(t.MainThread));
    }

    [Fact]
    public void Every_other_datagram_is_answered_and_the_first_makes_a_record()
    {
        var joints = new SkeletonMsgInfo { num = 1 }.ToMessage();
        PhoneSends(MsgHeader.HeartBeatSearcher);
        PhoneSends(MsgHeader.HeartBeatSearcher);
        PhoneSends(joints);
        PhoneSends("something else");
        Assert.True(Wait.Until(() => phone.Received.Count == 4));
        Assert.All(phone.Received, r => Assert.Equal(MsgHeader.HeartBeatProvider, r.Text));
        Assert.True(loop.StepUntil(() => texts.Count == 4));

        // The repeated heartbeat is delivered twice although it is logged once: leaving out
        // repeats applies to the log, not to OnMsg.
        Assert.Equal([MsgHeader.HeartBeatSearcher, MsgHeader.HeartBeatSearcher, joints, "something else"], texts.Select(t => t.Text));
        Assert.True(server.HasClient);
        Assert.Equal(1, log.Count(LogLevel.Warning, "add client 127.0.0.1"));
        Assert.Equal(1, log.Count(LogLevel.Normal, "receive 127.0.0.1 ovamo.heartBeatSearcher"));
        Assert.Equal(1, log.Count(LogLevel.Normal, "receive 127.0.0.1 " + joints));
    }

    [Fact]
    public void A_silent_phone_is_removed_after_8_seconds_and_a_later_one_starts_afresh()
    {
        PhoneSends("ovamo.port:20001");
        PhoneSends(MsgHeader.HeartBeatSearcher);
        Assert.True(loop.StepUntil(() => server.HasClient));
        // The limit itself is still allowed: at exactly 8 seconds of silence the record stays, and
        // at 8.01 it goes.
        clock.Advance(8);
        loop.Host.Step();
        Assert.True(server.HasClient);
        clock.Advance(0.01);
        loop.Host.Step();
        Assert.False(server.HasClient);
        Assert.Equal(1, log.Count(LogLevel.Warning, "remove client 127.0.0.1"));

        // The same two texts are sent again, and each log count rising from 1 to 2 shows that the
        // removal also forgot what had been logged for this phone.
        PhoneSends("ovamo.port:20001");
        PhoneSends(MsgHeader.HeartBeatSearcher);
        Assert.True(loop.StepUntil(() => log.Count(LogLevel.Warning, "add client 127.0.0.1") == 2));
        Assert.True(loop.StepUntil(() => log.Count(LogLevel.Normal, "receive 127.0.0.1 ovamo.heartBeatSearcher") == 2));
        Assert.Equal(2, log.Count(LogLevel.Normal, "receive broadcast 127.0.0.1"));
    }

    [Fact]
    public void Logged_texts_stay_bounded_and_each_heartbeat_text_is_still_logged()
    {
        var udp = server.Udp!;
        var from = IPAddress.Parse("127.0.0.1");
        for (int i = 0; i < 5000; i++)
        {
            // Handle is called directly, without sockets, so no datagram of the flood can be lost
            // and the counts below are exact.
            udp.Handle("junk " + i, from);
            udp.Handle(new SkeletonMsgInfo { num = 1, rotation = i % 4, pointsArray = { [0] = i } }.ToMessage(), from);
        }
        udp.Handle(MsgHeader.HeartBeatSearcher, from);
        for (int i = 0; i < 3000; i++) udp.Handle("ovamo.port:" + i, IPAddress.Parse("127.1." + i / 250 + "." + i % 250));

        var sizes = udp.LogSetSizes;
        // The 2 beyond the limit are the joints, which count as one text however their values
        // differ, and the heartbeat, which must still be logged after the junk has used up its
        // share.
        Assert.True(sizes.Texts <= NetServer.LoggedTexts.MaxOtherTexts + 2, $"texts kept: {sizes.Texts}");
        Assert.True(sizes.Broadcasts <= NetServer.UDPServer.MaxClients);
        Assert.True(loop.StepUntil(() => log.Has(LogLevel.Normal, "receive 127.0.0.1 ovamo.heartBeatSearcher")));
        Assert.Equal(NetServer.LoggedTexts.MaxOtherTexts, log.Lines.Count(l => l.Text.StartsWith("receive 127.0.0.1 junk")));
        Assert.Equal(1, log.Lines.Count(l => l.Text.StartsWith("receive 127.0.0.1 ovamo.joints")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_phones_text_is_logged_on_one_line_with_its_control_characters_escaped(bool overTcp)
    {
        // Written raw, the newline would make the rest look like a log entry of its own. Each
        // control character or line separator must come out as visible text, so the escape
        // character becomes a backslash followed by u001B.
        const string sent = "ovamo.heartBeatSearcher\n[error] forged line\u001b[2J\r\t\u0085\u2028end";
        const string logged = "ovamo.heartBeatSearcher\\n[error] forged line\\u001B[2J\\r\\t\\u0085\\u2028end";
        if (overTcp)
        {
            using var tcp = TcpPhone();
            tcp.Send(Encoding.UTF8.GetBytes(sent));
            // Two bytes are the "TV" answer; waiting for them shows that the server has read the
            // text before the socket is closed.
            Assert.Equal(2, tcp.Receive(new byte[8]));
        }
        else
        {
            PhoneSends(sent);
        }
        string line = (overTcp ? "tcp receive 127.0.0.1 " : "receive 127.0.0.1 ") + logged;
        Assert.True(loop.StepUntil(() => log.Has(LogLevel.Normal, line)), string.Join(" | ", log.Lines.Select(l => l.Text)));
        // The text itself still reaches the TV app as it came.
        Assert.Equal([sent], texts.Select(t => t.Text));
    }

    [Fact]
    public void A_TCP_phone_gets_one_TV_per_read_and_stays_while_it_speaks()
    {
        using var tcp = TcpPhone();
        var buffer = new byte[64];
        // Two heartbeats in one send get a single "TV", since the server answers per read and does
        // not count messages.
        tcp.Send(Encoding.UTF8.GetBytes("PhonePhone"));
        Assert.Equal("TV", Encoding.UTF8.GetString(buffer, 0, tcp.Receive(buffer)));
        Assert.True(loop.StepUntil(() => log.Has(LogLevel.Warning, "tcp add client 127.0.0.1")));
        clock.Advance(7);
        tcp.Send(Encoding.UTF8.GetBytes("Phone"));
        Assert.Equal("TV", Encoding.UTF8.GetString(buffer, 0, tcp.Receive(buffer)));
        // By now 14 seconds have passed since the connect but only 7 since the last text, so the
        // phone stays only if speaking renews its time.
        clock.Advance(7);
        Assert.True(loop.StepUntil(() => texts.Count == 2));
        Assert.True(server.HasClient);
        Assert.Equal(["PhonePhone", "Phone"], texts.Select(t => t.Text));
        Assert.True(log.Has(LogLevel.Normal, "tcp receive 127.0.0.1 PhonePhone"));
    }

    [Fact]
    public void A_TCP_phone_that_never_speaks_is_removed_after_8_seconds()
    {
        using var tcp = TcpPhone();
        // Unlike UDP, where a datagram makes the record, the TCP connection alone counts as a
        // client.
        Assert.True(loop.StepUntil(() => server.HasClient));
        clock.Advance(8.01);
        Assert.True(loop.StepUntil(() => log.Has(LogLevel.Warning, "tcp remove client 127.0.0.1")));
        Assert.False(server.HasClient);
        Assert.Equal(0, tcp.Receive(new byte[8])); // the server closed its side
    }

    [Fact]
    public void A_TCP_phone_that_closes_at_once_is_no_sign_of_life_and_is_removed()
    {
        var tcp = TcpPhone();
        tcp.Shutdown(SocketShutdown.Both);
        tcp.Dispose();
        // The clock has not moved, so this removal comes from the closed connection and not from
        // the 8-second rule; the end of the stream must not be passed on as a text either.
        Assert.True(loop.StepUntil(() => log.Has(LogLevel.Warning, "tcp remove client 127.0.0.1")));
        Assert.False(server.HasClient);
        Assert.Empty(texts);
    }

    [Fact]
    public void No_phone_accepted_while_releasing_stays_connected()
    {
        for (int round = 0; round < 20; round++)
        {
            server.Launch();
            // Taken before the flood starts, because the release below takes the listener away
            // while the flood thread is still connecting.
            var endPoint = server.TcpEndPoint!;
            var phones = new System.Collections.Concurrent.ConcurrentQueue<Socket>();
            bool flooding = true;
            var flood = new Thread(() =>
            {
                while (Volatile.Read(ref flooding))
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 2000 };
                    // A listener that is closing drops the handshake; waiting out its retry would only slow the rounds.
                    try
                    {
                        if (s.ConnectAsync(endPoint).Wait(100))
                        {
                            // A connected socket now belongs to the queue and is disposed after
                            // the check; the continue skips the Dispose meant for failed attempts.
                            phones.Enqueue(s);
                            continue;
                        }
                    }
                    catch (AggregateException)
                    {
                    }
                    s.Dispose();
                }
            });
            flood.Start();
            // Waiting for 40 connections makes the release fall into a running stream of accepts.
            // The flood ends only after Release returns, and Join makes the queue final before it
            // is read.
            Assert.True(Wait.Until(() => phones.Count >= 40));
            server.Release();
            Volatile.Write(ref flooding, false);
            flood.Join();

            // Each phone speaks once: a TV that kept it answers "TV" (or, holding it unaccepted, never answers), and a
            // connection the kernel completed for the phone alone while the listener's queue was full is reset.
            int open = 0;
            foreach (var s in phones)
            {
                try
                {
                    s.Send([1]);
                    // A receive of 0 bytes means that the TV closed its side; more means that it
                    // answered and so still holds the phone. A timeout counts as open too.
                    if (s.Receive(new byte[8]) != 0) open++;
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
                {
                    open++;
                }
                catch (SocketException)
                {
                    // Reset: closed by the TV, as it should be.
                }
                s.Dispose();
            }
            Assert.True(open == 0, $"round {round}: {open} phones still connected after the release");
        }
    }

    [Fact]
    public void Release_then_launch_runs_both_servers_again()
    {
        int port = server.Port;
        server.Release();
        Assert.False(server.HasClient);
        Assert.Equal(0, server.Port);
        server.Launch();
        // The TCP port may differ from the earlier one, so only a nonzero value is required, while
        // the UDP port stays at tvPort.
        Assert.NotEqual(0, server.Port);
        PhoneSends(MsgHeader.HeartBeatSearcher);
        Assert.True(Wait.Until(() => phone.Received.Count == 1));
        using var tcp = TcpPhone();
        tcp.Send(Encoding.UTF8.GetBytes("Phone"));
        Assert.Equal(2, tcp.Receive(new byte[8]));
        Assert.True(port > 0);
    }

    [Fact]
    public void Instance_finds_the_component_in_the_scene() => Assert.Same(server, NetServer.Instance);
}
