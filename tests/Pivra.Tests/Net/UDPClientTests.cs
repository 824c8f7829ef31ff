/*
 * Drives a UDPClient over real loopback sockets through discovery, selection, heartbeats,
 * time-out, stop and malformed input. The constructor binds two peers to one port number on
 * different addresses and gives the client a clock that moves only when a test advances it. A test
 * usually calls Start, then ListAndConnect, then sends datagrams or advances the clock, while
 * CallbackRecorder keeps the events, messages and thread names. The client works on its own
 * threads, so results are awaited with Wait.Until, and a short real sleep comes before many checks
 * that something did not happen.
 */
using System.Net.Sockets;
using System.Text;
using Pivra.Device;
using Pivra.Net;

namespace Pivra.Tests.Net;

/// <summary>The phone's UDP transport against hand-driven TVs on 127.0.0.2 and 127.0.0.3, with a hand-moved clock.</summary>
public sealed class UDPClientTests : IDisposable
{
    /// <summary>
    /// Heartbeats and time-outs follow this clock, not real time, so Thread.Sleep only gives the
    /// client's threads a chance to run.
    /// </summary>
    private readonly ManualClock clock = new();
    private readonly CallbackRecorder calls = new();
    private readonly int phonePort = FreePort.Udp();
    /// <summary>
    /// One port serves both peers because they bind different addresses, and the client is given a
    /// single TV port.
    /// </summary>
    private readonly int tvPort = FreePort.Udp();
    private readonly UdpPeer tv;
    private readonly UdpPeer other;
    private readonly UDPClient udp;

    public UDPClientTests()
    {
        var utils = new Utils(HostProfile.Desktop);
        udp = new UDPClient(() => utils, phonePort, tvPort, clock.Now);
        tv = new UdpPeer("127.0.0.2", tvPort);
        other = new UdpPeer("127.0.0.3", tvPort);
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs after every one. The client is
    /// stopped and awaited before the peers close, since its threads may still be sending to them.
    /// </summary>
    public void Dispose()
    {
        if (udp.Running)
        {
            udp.Stop();
            Wait.Until(() => !udp.Running);
        }
        tv.Dispose();
        other.Dispose();
    }

    private void Start() => udp.Start(calls.OnMsg, calls.OnConnect, calls.OnDisConnect, calls.OnConnectTimeOut);

    /// <summary>
    /// Connect selects only a TV that is already listed, so the discovery reply must have been
    /// handled first. Connecting too early would select nothing and also block the next connect.
    /// </summary>
    private void ListAndConnect(UdpPeer peer)
    {
        peer.Send(MsgHeader.SN, phonePort);
        Assert.True(Wait.Until(() => udp.ServerList.Exists(s => s.ip == peer.Address)));
        udp.Connect(peer.Address, 0);
    }

    [Fact]
    public void Sends_are_dropped_until_started_and_without_a_selected_TV()
    {
        udp.Send("127.0.0.2", "before start");
        Start();
        // Without an address the text goes to the selected TV. None is selected here, so it is
        // dropped.
        udp.Send("without server");
        udp.Send("127.0.0.2", "after start");

        Assert.True(Wait.Until(() => tv.Received.Count >= 1));
        // Leaves time for a wrongly kept datagram to turn up, since the wait ends at the first
        // arrival.
        Thread.Sleep(50);
        Assert.Equal(["after start"], tv.Received.Select(r => r.Text));
    }

    [Fact]
    public void A_second_start_keeps_the_one_socket()
    {
        // The second Start must be a no-op: a new socket would show as a different
        // ListeningSocket.
        Start();
        var first = udp.ListeningSocket;
        Start();
        Assert.NotNull(first);
        Assert.Same(first, udp.ListeningSocket);
    }

    [Fact]
    public void A_taken_listening_port_leaves_the_transport_stopped()
    {
        using var squatter = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // The squatter does not ask for address reuse, so the client cannot share the port. Start
        // reports this through Running and does not throw.
        squatter.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, phonePort));
        Start();
        Assert.False(udp.Running);
        udp.Send("127.0.0.2", "dropped");
        Thread.Sleep(50);
        Assert.Empty(tv.Received);
    }

    [Fact]
    public void Discovery_goes_from_the_phone_address_and_lists_each_TV_once_in_reply_order()
    {
        Start();
        udp.Broadcast();
        Assert.True(Wait.Until(() => tv.Received.Count >= 1 && other.Received.Count >= 1));
        var request = tv.Received[0];
        // The request carries the phone's listening port as text, and the replies below are sent
        // to that port.
        Assert.Equal(MsgHeader.Port + phonePort, request.Text);
        Assert.Equal("127.0.0.1", request.From.Address.ToString());

        tv.Send("ovamo.sn:", phonePort);
        // Text after the keyword does not keep a TV from being listed; the entry's ip is the
        // sender's address.
        other.Send("ovamo.sn:some name after the keyword", phonePort);
        Assert.True(Wait.Until(() => udp.ServerList.Count == 2));
        // A repeated reply must neither add an entry nor move the first one.
        tv.Send("ovamo.sn:", phonePort);
        Thread.Sleep(30);
        Assert.Equal(["127.0.0.2", "127.0.0.3"], udp.ServerList.Select(s => s.ip));

        udp.ClearServerList();
        Assert.Empty(udp.ServerList);
    }

    [Fact]
    public void No_reply_within_8_seconds_is_a_time_out_after_heartbeats_once_a_second()
    {
        Start();
        ListAndConnect(tv);
        // Just past one second, so the first heartbeat is due.
        clock.Advance(1.01);
        Assert.True(Wait.Until(() => tv.CountStartingWith(MsgHeader.HeartBeatSearcher) >= 1));
        Assert.Equal("127.0.0.1", tv.Received.First(r => r.Text == MsgHeader.HeartBeatSearcher).From.Address.ToString());

        // 1.01 + 6.99 = 8.00, and the limit must be exceeded, not reached; the next 0.01 triggers
        // the time-out.
        clock.Advance(6.99); // exactly 8 seconds after the connect: not yet
        Thread.Sleep(50);
        Assert.Equal(0, calls.Count("timeout"));

        clock.Advance(0.01);
        Assert.True(Wait.Until(() => calls.Count("timeout") == 1));
        // A link that never came up ends with "timeout" alone, without a "disconnect". The
        // selection is cleared, but the list and the transport stay.
        Assert.Equal([("timeout", "127.0.0.2")], calls.Events);
        Assert.Equal(["udp update"], calls.ThreadsOf("timeout"));
        Assert.Null(udp.Server);
        Assert.True(udp.Running);
        Assert.Equal(["127.0.0.2"], udp.ServerList.Select(s => s.ip));
    }

    [Fact]
    public void A_reply_at_7_seconds_brings_the_link_up_once_and_8_seconds_of_silence_end_it()
    {
        Start();
        ListAndConnect(tv);
        clock.Advance(7);
        tv.Send(MsgHeader.HeartBeatProvider, phonePort);
        // LastRecvTime is 0 while no link is up, so a positive value shows that the reply was
        // handled.
        Assert.True(Wait.Until(() => udp.LastRecvTime > 0));
        tv.Send("ovamo.somethingUnknown", phonePort);
        tv.Send(MsgHeader.HeartBeatProvider, phonePort);
        // Four are the discovery reply from ListAndConnect and the three texts sent here. Waiting
        // for all of them fixes the last reply at 7 s before the clock moves on.
        Assert.True(Wait.Until(() => calls.Messages.Count(m => m.StartsWith("ovamo.")) >= 4));
        clock.Advance(2); // past 8 s from the connect, but the link is up
        Thread.Sleep(50);

        // The clock now reads 7 + 2 + 6.5 = 15.5 s, and the last reply came at 7 s.
        clock.Advance(6.5); // 8.5 s after the last reply
        Assert.True(Wait.Until(() => calls.Count("disconnect") == 1));
        Assert.Equal([("connect", "127.0.0.2"), ("disconnect", "127.0.0.2")], calls.Events);
        // Callbacks come from two threads, "connect" from the receiving one and "disconnect" from
        // the updating one, so handlers cannot count on a single thread.
        Assert.Equal(["udp recv"], calls.ThreadsOf("connect"));
        Assert.Equal(["udp update"], calls.ThreadsOf("disconnect"));
        Assert.Equal(0, udp.LastRecvTime);
    }

    [Fact]
    public void A_reply_handled_while_the_link_is_dropped_leaves_nothing_connected_and_the_next_connect_comes_up()
    {
        Start();
        // The drop runs inside the connect callback, in the middle of handling the reply. The
        // receive thread must not record the link as alive once the callback returns.
        calls.During["connect"] = udp.DisConnect;
        ListAndConnect(tv);
        tv.Send(MsgHeader.HeartBeatProvider, phonePort);
        Assert.True(Wait.Until(() => calls.Count("connect") == 1));
        Thread.Sleep(20);
        Assert.Equal(0, udp.LastRecvTime);
        Assert.Null(udp.Server);

        // The TV is still listed after the drop, so no new discovery reply is needed.
        udp.Connect(tv.Address, 0);
        tv.Send(MsgHeader.HeartBeatProvider, phonePort);
        Assert.True(Wait.Until(() => calls.Count("connect") == 2));
        Assert.True(Wait.Until(() => udp.LastRecvTime > 0));
    }

    [Fact]
    public void A_connect_made_between_the_time_out_callback_and_its_disconnect_stays()
    {
        Start();
        ListAndConnect(tv);
        other.Send(MsgHeader.SN, phonePort);
        Assert.True(Wait.Until(() => udp.ServerList.Count == 2));
        // While the update thread reports the time-out, the main thread already moves on to the other TV.
        calls.During["timeout"] = () =>
        {
            udp.DisConnect();
            udp.Connect(other.Address, 0);
        };
        clock.Advance(8.01);
        Assert.True(Wait.Until(() => calls.Count("timeout") == 1));
        // Gives the update thread time to finish its own disconnect after the callback. That step
        // must end only the link that timed out, not the new selection.
        Thread.Sleep(30);
        Assert.Equal(other.Address, udp.Server?.ip);
        other.Send(MsgHeader.HeartBeatProvider, phonePort);
        Assert.True(Wait.Until(() => udp.LastRecvTime > 0));
    }

    [Fact]
    public void On_the_address_0_0_0_0_a_stop_still_ends_the_transport()
    {
        var noWifi = new Utils(HostProfile.Desktop with { FallbackAddress = "0.0.0.0" });
        var phone = new UDPClient(() => noWifi, FreePort.Udp(), tvPort, clock.Now);
        phone.Start(calls.OnMsg, calls.OnConnect, calls.OnDisConnect, calls.OnConnectTimeOut);
        Assert.True(phone.Running);
        // This client is local, so Dispose does not stop it and the test has to.
        phone.Stop();
        Assert.True(Wait.Until(() => !phone.Running), "the quit never came back to the phone");
        Assert.Null(phone.ListeningSocket);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Of_two_phones_bound_to_one_address_and_port_a_stop_ends_only_the_one_stopped(int stopped)
    {
        // Address reuse lets both bind; the kernel hands the port's datagrams, the quit too, to one of them only.
        var utils = new Utils(HostProfile.Desktop);
        UDPClient[] phones = [new(() => utils, phonePort, tvPort, clock.Now), new(() => utils, phonePort, tvPort, clock.Now)];
        foreach (var p in phones) p.Start(calls.OnMsg, calls.OnConnect, calls.OnDisConnect, calls.OnConnectTimeOut);
        // 1 - stopped picks the other phone. Running both cases matters because only one of the
        // two receives the quit: whichever it is, one case stops the phone that does not get it.
        var (target, bystander) = (phones[stopped], phones[1 - stopped]);
        try
        {
            Assert.All(phones, p => Assert.True(p.Running));
            target.Stop();
            Assert.True(Wait.Until(() => !target.Running, 5), "the stopped phone's transport still runs");
            Assert.Null(target.ListeningSocket);
            Thread.Sleep(50);
            Assert.True(bystander.Running, "the other phone's quit stopped this one");
        }
        finally
        {
            foreach (var p in phones)
            {
                // The target is stopped a second time here, which must be harmless; after an early
                // failure both phones may still be running.
                p.Stop();
                Wait.Until(() => !p.Running, 5);
            }
        }
    }

    [Fact]
    public void A_connect_to_an_unlisted_address_selects_nothing_and_blocks_later_connects_until_disconnect()
    {
        Start();
        tv.Send(MsgHeader.SN, phonePort);
        Assert.True(Wait.Until(() => udp.ServerList.Count == 1));
        udp.Connect("127.0.0.9", 0);
        // This address is listed, but the failed connect before it still holds the slot, so the
        // call is ignored until DisConnect.
        udp.Connect("127.0.0.2", 0);
        Assert.Null(udp.Server);

        // Beyond the 8 second limit, yet nothing is selected, so neither a time-out nor a
        // heartbeat may follow.
        clock.Advance(9);
        Thread.Sleep(60);
        Assert.Empty(calls.Events);
        Assert.Equal(0, tv.CountStartingWith(MsgHeader.HeartBeatSearcher));

        udp.DisConnect();
        udp.Connect("127.0.0.2", 0);
        Assert.Equal("127.0.0.2", udp.Server?.ip);
    }

    [Fact]
    public void A_discovery_reply_from_the_selected_TV_is_no_sign_of_life()
    {
        Start();
        ListAndConnect(tv);
        tv.Send("ovamo.sn:", phonePort);
        other.Send(MsgHeader.HeartBeatProvider, phonePort); // from an address that is not the selected TV
        // Three are the discovery reply from ListAndConnect and the two texts above. All reach
        // OnMsg, although none counts as a sign of life.
        Assert.True(Wait.Until(() => calls.Messages.Count >= 3));
        Thread.Sleep(20);
        Assert.Equal(0, udp.LastRecvTime);

        // From the selected TV even text without a keyword brings the link up; only the discovery
        // reply is excluded.
        tv.Send("not a keyword at all", phonePort);
        Assert.True(Wait.Until(() => udp.LastRecvTime > 0));
        Assert.Equal(1, calls.Count("connect"));
    }

    [Fact]
    public void Only_the_phone_itself_can_stop_the_transport_and_stopping_keeps_the_selection()
    {
        Start();
        ListAndConnect(tv);
        tv.Send(MsgHeader.HeartBeatProvider, phonePort);
        Assert.True(Wait.Until(() => udp.LastRecvTime > 0));

        other.Send(MsgHeader.Quit, phonePort);
        tv.Send(MsgHeader.Quit, phonePort);
        // A quit from another address is handed on as an ordinary message and otherwise ignored.
        Assert.True(Wait.Until(() => calls.Messages.Count(m => m == MsgHeader.Quit) == 2));
        Thread.Sleep(20);
        Assert.True(udp.Running);

        udp.Stop();
        Assert.True(Wait.Until(() => !udp.Running));
        // Stopping clears the receive time and the socket but keeps the selected TV, and it raises
        // no "disconnect".
        Assert.Equal(0, udp.LastRecvTime);
        Assert.Equal("127.0.0.2", udp.Server?.ip);
        Assert.Null(udp.ListeningSocket);
        Assert.DoesNotContain(calls.Events, e => e.Kind == "disconnect");

        Start();
        Assert.True(udp.Running);
    }

    [Fact]
    public void Hostile_datagrams_never_stop_the_transport_nor_the_link_to_a_well_behaved_TV()
    {
        Start();
        ListAndConnect(tv);
        tv.Send(MsgHeader.HeartBeatProvider, phonePort);
        Assert.True(Wait.Until(() => udp.LastRecvTime > 0));

        other.Send([], phonePort);
        other.Send([0xff, 0xfe, 0xc3, 0x28, 0x80], phonePort);
        other.Send(Encoding.UTF8.GetBytes("ovamo.sn:" + new string('x', 3000)), phonePort);
        other.Send("ovamo.joints{broken", phonePort);
        // The two set-up messages and the first three hostile ones make five, which covers the
        // asserts below: the empty text, the replacement character for invalid UTF-8, and 3009
        // bytes cut to 1024.
        Assert.True(Wait.Until(() => calls.Messages.Count >= 5));
        Assert.Contains("", calls.Messages);
        Assert.Contains(calls.Messages, m => m.Contains('\uFFFD'));
        Assert.Equal(1024, calls.Messages.Single(m => m.StartsWith("ovamo.sn:x")).Length);

        var burst = Encoding.UTF8.GetBytes("ovamo.heartBeatProvider garbage");
        for (int i = 0; i < 10_000; i++) other.Send(burst, phonePort);
        // Read before the clock moves, so only a reply handled after the flood can exceed it. The
        // 3 seconds stay below the 8 second limit, so the link does not end by itself.
        double before = udp.LastRecvTime;
        clock.Advance(3);
        // The flood may fill the socket's queue, so a reply can be lost, as on any network: the TV answers
        // every heartbeat, and one of its next replies must get through.
        Assert.True(Wait.Until(() =>
        {
            tv.Send(MsgHeader.HeartBeatProvider, phonePort);
            Thread.Sleep(20);
            return udp.LastRecvTime > before;
        }, 15));
        Assert.True(udp.Running);
        // A single "connect" shows that the link never dropped and came up again during the flood.
        Assert.Equal(1, calls.Count("connect"));
    }
}
