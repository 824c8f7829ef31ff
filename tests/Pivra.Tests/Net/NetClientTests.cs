/*
 * Runs a NetClient over real UDP and TCP transports against peers on loopback, with time moved by
 * hand through one shared clock. Transport threads work on their own and are waited for with
 * Wait.Until, while events and the transports' log lines need frames, so those waits go through
 * loop.StepUntil. The constructor routes the bus events into one list that the tests compare, and
 * the log capture holds the lines written meanwhile. A test starts the net first, then links to a
 * TV, and only then advances the clock to bring heartbeats or the 8-second rules into play.
 */
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Diagnostics;
using Pivra.Net;

namespace Pivra.Tests.Net;

/// <summary>The network facade: transport callbacks become events on the main thread, each followed by its warning.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class NetClientTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly int phonePort = FreePort.Udp();
    private readonly int tvPort = FreePort.Udp();
    private readonly FrameLoop loop = new();
    private readonly LogCapture log = new();
    private readonly Messenger bus = new();
    private readonly UdpPeer tv;
    private readonly UDPClient udp;
    private readonly NetClient net;
    /// <summary>
    /// WarningsBefore is the number of " callback " lines already logged when the event arrived: 0
    /// for a first event shows that it came ahead of its own warning, and 1 for a second event
    /// shows that only the first one's warning had been written.
    /// </summary>
    private readonly List<(string Event, NetProtType Type, bool MainThread, int WarningsBefore)> events = [];

    public NetClientTests()
    {
        var utils = new Utils(HostProfile.Desktop);
        udp = new UDPClient(() => utils, phonePort, tvPort, clock.Now);
        net = new NetClient(udp, new TCPClient(clock.Now), () => bus);
        tv = new UdpPeer("127.0.0.2", tvPort);
        // Subscribing to each name in the enum, not just the expected ones, is what gives
        // Assert.Single and Assert.Empty their force: a stray event of another kind would land in
        // the list too.
        foreach (var name in Enum.GetNames<NetEvent>())
            bus.Add<NetProtType>(name, t => events.Add((name, t, Log.IsMainThread, log.Lines.Count(l => l.Text.Contains(" callback ")))));
    }

    /// <summary>
    /// The net stops while the loop can still step frames for it; the result of that wait is
    /// ignored so that the rest of the cleanup runs either way.
    /// </summary>
    public void Dispose()
    {
        net.Stop();
        loop.StepUntil(() => !net.Running, 2);
        net.DisConnect(NetProtType.TCP);
        tv.Dispose();
        log.Dispose();
        loop.Dispose();
    }

    /// <summary>
    /// Plays the TV's half of discovery: the broadcast must reach tv before it answers with SN, and
    /// that answer fills the list entry whose ip is then connected. The port argument is 0, yet the
    /// link's datagrams go to tvPort, given to the UDPClient. The net must be started before this
    /// is called.
    /// </summary>
    private void FindAndConnect()
    {
        net.ClearServerList();
        net.Broadcast();
        Assert.True(Wait.Until(() => tv.CountStartingWith(MsgHeader.Port) == 1));
        tv.Send(MsgHeader.SN, phonePort);
        Assert.True(Wait.Until(() => udp.ServerList.Count == 1));
        net.Connect(net.ServerList[0].ip, 0, NetProtType.UDP);
    }

    [Fact]
    public void A_UDP_time_out_is_one_event_on_the_main_thread_then_its_warning()
    {
        net.Start();
        FindAndConnect();
        // The peer never answered a heartbeat, so passing 8 seconds here ends an attempt that was
        // not yet up, which gives ConnectTimeOut and not DisConnect.
        clock.Advance(8.01);
        Assert.True(Wait.Until(() => udp.Server == null));
        Assert.Empty(events); // reported on the transport's thread, not yet delivered

        // The transport hands the event over just after it ends the link, so it may come a frame or more later.
        Assert.True(loop.StepUntil(() => events.Count > 0));
        Assert.Equal([("ConnectTimeOut", NetProtType.UDP, true, 0)], events);
        Assert.Equal(1, log.Count(LogLevel.Warning, "udp connect time out callback 127.0.0.2"));
        // Further frames would bring out a second delivery of the same time-out.
        loop.Host.Step(5);
        Assert.Single(events);
    }

    /// <summary>
    /// Unanswered, the link gives one event, ConnectTimeOut; answered, it gives Connect first and
    /// then DisConnect, so two events are awaited and the last one is checked.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_line_of_a_UDP_link_ended_by_the_8_second_rules_reaches_the_main_threads_listeners(bool answered)
    {
        // Only lines written on the main thread reach the console and the cloud log.
        var heard = new List<string>();
        // Kept in a variable because the finally block must remove this same delegate; Log is
        // static, so the listener would otherwise outlive the test.
        Action<string, string, LogLevel> listen = (text, _, _) => heard.Add(text);
        Log.MainThreadLine += listen;
        try
        {
            net.Start();
            FindAndConnect();
            if (answered)
            {
                clock.Advance(1.01);
                Assert.True(Wait.Until(() => tv.CountStartingWith(MsgHeader.HeartBeatSearcher) == 1));
                tv.Send(MsgHeader.HeartBeatProvider, phonePort);
                Assert.True(loop.StepUntil(() => events.Count == 1));
            }
            clock.Advance(8.01);
            Assert.True(Wait.Until(() => udp.Server == null));
            Assert.True(loop.StepUntil(() => events.Count == (answered ? 2 : 1)));
            loop.Host.Step();
            Assert.Equal(answered ? "DisConnect" : "ConnectTimeOut", events[^1].Event);
            Assert.Contains("call dis connect 127.0.0.2", heard);
        }
        finally
        {
            Log.MainThreadLine -= listen;
        }
    }

    [Fact]
    public void The_stages_of_discovery_connect_and_message_flow_are_logged_in_order()
    {
        net.Start();
        FindAndConnect();
        clock.Advance(1.01);
        Assert.True(Wait.Until(() => tv.CountStartingWith(MsgHeader.HeartBeatSearcher) == 1));
        tv.Send(MsgHeader.HeartBeatProvider, phonePort);
        Assert.True(loop.StepUntil(() => events.Count == 1));
        net.Send(new SkeletonMsgInfo { num = 1 }.ToMessage(), NetProtType.UDP);
        Assert.True(Wait.Until(() => tv.CountStartingWith(MsgHeader.Joints) == 1));
        tv.Send(MsgHeader.HeartBeatProvider, phonePort);
        // The last expected stage line is awaited, so the log is complete before it is read below.
        Assert.True(loop.StepUntil(() => log.Has(LogLevel.Normal, "udp proc msg 2")));

        // Main-thread lines are written at once; the transport's stage lines arrive with the next frames.
        string[] calls = ["call broadcast", "get server list 127.0.0.2_", "call connect 127.0.0.2"];
        string[] stages =
        [
            "udp proc broadsast 1", "udp proc broadsast 2 127.0.0.2", "udp proc connect 1", "udp proc connect 2",
            "udp proc msg 1", "udp proc msg 2",
        ];
        var texts = log.Lines.Where(l => l.Level == LogLevel.Normal).Select(l => l.Text).ToList();
        // Call lines may repeat, so Distinct keeps the first of each. The stages are compared
        // without it, so a stage logged twice would give seven entries against six and fail.
        Assert.Equal(calls, texts.Where(calls.Contains).Distinct());
        Assert.Equal(stages, texts.Where(stages.Contains));
        Assert.Equal([("Connect", NetProtType.UDP, true, 0)], events);
        Assert.True(log.Has(LogLevel.Warning, "udp connect callback 127.0.0.2"));
        Assert.True(net.Connected);
    }

    [Fact]
    public void A_TCP_link_counts_as_connected_and_UDP_sends_go_to_its_TV_port_as_datagrams_until_it_ends()
    {
        using var tcpTv = new TcpPeer();
        using var tcpTvDatagrams = new UdpPeer("127.0.0.1", tvPort);
        net.Start();
        // This send has no link at all, and the "unanswered" one below comes before the TV's first
        // reply; both must be dropped, which the exact list of received joints proves later.
        net.Send("ovamo.joints{\"early\":1}", NetProtType.UDP);
        net.Connect("127.0.0.1", tcpTv.Port, NetProtType.TCP);
        net.Send("ovamo.joints{\"unanswered\":1}", NetProtType.UDP);
        tcpTv.Write("TV");
        Assert.True(loop.StepUntil(() => events.Count == 1));
        Assert.Equal(("Connect", NetProtType.TCP, true, 0), events[0]);
        Assert.True(log.Has(LogLevel.Warning, "tcp connect callback 127.0.0.1"));
        Assert.True(net.Connected);

        net.Send("ovamo.joints{}", NetProtType.UDP);
        net.Send("ovamo.joints{\"other\":1}", (NetProtType)7);
        Assert.True(Wait.Until(() => tcpTvDatagrams.CountStartingWith(MsgHeader.Joints) == 1));
        // Absence cannot be awaited by a condition, so a short real pause gives a wrongly sent
        // datagram time to arrive before the list is checked.
        Thread.Sleep(50);
        Assert.Equal(["ovamo.joints{}"], tcpTvDatagrams.Received.Select(r => r.Text).Where(t => t.StartsWith(MsgHeader.Joints, StringComparison.Ordinal)));
        Assert.Empty(tv.Received);
        // Only the TCP link is up: the datagrams start no UDP link, so "Connect" came once.
        loop.Host.Step(3);
        Assert.Single(events);
        Assert.Null(udp.Server);

        // The link was up, so 8.5 silent seconds end it with DisConnect. Its WarningsBefore is 1,
        // from the earlier Connect.
        clock.Advance(8.5);
        Assert.True(loop.StepUntil(() => events.Count == 2));
        Assert.Equal(("DisConnect", NetProtType.TCP, true, 1), events[1]);
        Assert.True(log.Has(LogLevel.Warning, "tcp dis connect callback 127.0.0.1"));
        net.Send("ovamo.joints{\"late\":1}", NetProtType.UDP);
        Thread.Sleep(50);
        Assert.Equal(1, tcpTvDatagrams.CountStartingWith(MsgHeader.Joints));
    }

    [Fact]
    public void The_TCP_link_leaves_from_the_phones_own_address_as_its_datagrams_do()
    {
        var ownUtils = new Utils(HostProfile.Desktop with { FallbackAddress = "127.0.0.4" });
        var phone = new NetClient(new UDPClient(() => ownUtils, FreePort.Udp(), tvPort, clock.Now), new TCPClient(clock.Now), () => bus);
        using var tcpTv = new TcpPeer();
        using var tcpTvDatagrams = new UdpPeer("127.0.0.1", tvPort);
        phone.Start();
        try
        {
            phone.Connect("127.0.0.1", tcpTv.Port, NetProtType.TCP);
            tcpTv.Write("TV");
            Assert.True(loop.StepUntil(() => phone.Connected));
            phone.Send("ovamo.joints{}", NetProtType.UDP);
            Assert.True(Wait.Until(() => tcpTvDatagrams.Received.Count == 1));
            Assert.Equal("127.0.0.4", tcpTvDatagrams.Received[0].From.Address.ToString());
            Assert.Equal("127.0.0.4", ((System.Net.IPEndPoint)tcpTv.Phone.RemoteEndPoint!).Address.ToString());
        }
        finally
        {
            // Dispose only stops the shared net, so this second client has to be shut down here,
            // even when an assertion fails.
            phone.Stop();
            loop.StepUntil(() => !phone.Running, 2);
            phone.DisConnect(NetProtType.TCP);
        }
    }

    [Fact]
    public void With_a_UDP_TV_selected_and_a_TCP_link_up_joints_go_to_the_selected_TV_only()
    {
        using var tcpTv = new TcpPeer();
        using var tcpTvDatagrams = new UdpPeer("127.0.0.1", tvPort);
        net.Start();
        FindAndConnect();
        net.Connect("127.0.0.1", tcpTv.Port, NetProtType.TCP);
        tcpTv.Write("TV");
        // A receive time above 0 shows that the TCP link has its reply; without this wait the
        // joints could avoid the TCP TV merely because that link was not up yet.
        Assert.True(Wait.Until(() => net.Tcp.LastRecvTime > 0));

        net.Send("ovamo.joints{}", NetProtType.UDP);
        Assert.True(Wait.Until(() => tv.CountStartingWith(MsgHeader.Joints) == 1));
        Thread.Sleep(50);
        Assert.Equal(0, tcpTvDatagrams.CountStartingWith(MsgHeader.Joints));
    }

    [Fact]
    public void A_connect_on_an_unknown_transport_does_nothing()
    {
        net.Start();
        tv.Send(MsgHeader.SN, phonePort);
        Assert.True(Wait.Until(() => udp.ServerList.Count == 1));
        net.Connect("127.0.0.2", 0, (NetProtType)2);
        net.DisConnect((NetProtType)(-1));
        Assert.Null(udp.Server);
        // Had either odd transport value started a link, 9 seconds would have ended it and left an
        // event in the list.
        clock.Advance(9);
        loop.Host.Step(3);
        Assert.Empty(events);
    }

    [Fact]
    public void Quitting_sends_one_quit_while_started_and_none_after_stop()
    {
        net.Start();
        // Starting twice must not double the reaction to an app quit: exactly one quit datagram is
        // expected below.
        net.Start();
        loop.Host.RaiseQuit();
        Assert.True(Wait.Until(() => !net.Running));

        // The phone port is free now: listen there to count the quits that later app quits send.
        using var ear = new UdpPeer("127.0.0.1", phonePort);
        using (var second = new FrameLoop()) second.Host.RaiseQuit();
        Assert.True(Wait.Until(() => ear.Received.Count == 1));
        Thread.Sleep(50);
        Assert.Equal([MsgHeader.Quit], ear.Received.Select(r => r.Text));

        // Stop sends a quit of its own, which makes two, and ends the reaction to app quits, so
        // the third loop's quit leaves the count at 2.
        net.Stop();
        Assert.True(Wait.Until(() => ear.Received.Count == 2));
        using (var third = new FrameLoop()) third.Host.RaiseQuit();
        Thread.Sleep(50);
        Assert.Equal(2, ear.Received.Count);
    }
}
