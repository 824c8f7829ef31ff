using Pivra.Net;

namespace Pivra.Tests.Net;

/// <summary>The phone's TCP transport against a hand-driven TV on loopback, with a hand-moved clock.</summary>
public sealed class TCPClientTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly CallbackRecorder calls = new();
    private readonly TCPClient tcp;
    private readonly TcpPeer tv = new();

    public TCPClientTests() => tcp = new TCPClient(clock.Now);

    public void Dispose()
    {
        tcp.DisConnect();
        tv.Dispose();
    }

    private void Connect(int port) =>
        tcp.Connect("127.0.0.1", port, calls.OnMsg, calls.OnConnect, calls.OnDisConnect, calls.OnConnectTimeOut);

    [Fact]
    public void Sends_before_a_connect_or_after_a_failed_one_are_dropped()
    {
        tcp.Send("early");
        using var closed = new TcpPeer();
        // The port is noted before the peer closes. Nothing listens there afterwards, so the
        // connect is refused.
        int refusedPort = closed.Port;
        closed.Dispose();
        Connect(refusedPort);
        tcp.Send("after refusal");
        Assert.False(tcp.Running);

        Connect(tv.Port); // ignored: the failed connect is still held
        Assert.False(tcp.Running);

        tcp.DisConnect();
        Connect(tv.Port);
        Assert.True(tcp.Running);
        tcp.Send("now");
        // Heartbeats share the stream; apart from them only the one message sent after the connect arrives.
        string stream = "";
        // TCP keeps no message bounds, so the pieces are joined until "now" appears. With the
        // heartbeats taken out, an exact match shows that neither earlier text was sent late.
        Assert.True(Wait.Until(() => (stream += tv.Read(0.2)).Contains("now")));
        Assert.Equal("now", stream.Replace(MsgHeader.TcpPhone, ""));
        Assert.Empty(calls.Events);
    }

    [Fact]
    public void The_first_reply_brings_the_link_up_once_and_heartbeats_go_out_each_second()
    {
        Connect(tv.Port);
        clock.Advance(1.01);
        Assert.Matches("^(Phone)+$", tv.Read());
        Assert.True(Wait.Until(() => tcp.Stages == (1, -1)));

        clock.Advance(1);
        tv.Write("TVTVTV"); // several replies in one read count once
        // The first reply must be read before the next is written, or both could arrive in one
        // read and give one message.
        Assert.True(Wait.Until(() => tcp.LastRecvTime > 0));
        tv.Write("TV");
        Assert.True(Wait.Until(() => calls.Messages.Count == 2));
        Assert.Equal(["TVTVTV", "TV"], calls.Messages);
        Assert.Equal([("connect", "127.0.0.1")], calls.Events);
        Assert.Equal(["tcp recv"], calls.ThreadsOf("connect"));
        Assert.Equal(2, tcp.Stages.Connect);
    }

    [Fact]
    public void A_reply_handled_while_disconnecting_leaves_nothing_connected_and_the_next_connect_comes_up()
    {
        // Disconnects on the receiving thread, in the middle of handling the first reply. The
        // handler must not store its receive time after that, or the ended link would look alive.
        calls.During["connect"] = tcp.DisConnect;
        Connect(tv.Port);
        tv.Write("TV");
        Assert.True(Wait.Until(() => calls.Count("connect") == 1));
        Thread.Sleep(20);
        Assert.Equal(0, tcp.LastRecvTime);
        Assert.False(tcp.Running);

        using var second = new TcpPeer();
        Connect(second.Port);
        second.Write("TV");
        Assert.True(Wait.Until(() => calls.Count("connect") == 2));
        Assert.True(Wait.Until(() => tcp.LastRecvTime > 0));
    }

    [Fact]
    public void A_connect_made_between_the_time_out_callback_and_its_disconnect_stays()
    {
        using var second = new TcpPeer();
        using var connected = new ManualResetEventSlim();
        // While the update thread reports the time-out, the main thread already connects to another TV.
        calls.During["timeout"] = () =>
        {
            tcp.DisConnect();
            Connect(second.Port);
            connected.Set();
        };
        Connect(tv.Port);
        clock.Advance(8.01);
        // The time-out is counted before that connect is made, which on a loaded machine can take a while.
        Assert.True(connected.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(["tcp update"], calls.ThreadsOf("timeout"));
        Thread.Sleep(30);
        Assert.True(tcp.Running);
        second.Write("TV");
        Assert.True(Wait.Until(() => tcp.LastRecvTime > 0));
    }

    [Fact]
    public void Silence_after_the_connect_is_a_time_out_and_a_new_connect_then_works()
    {
        Connect(tv.Port);
        // Exactly 8 seconds is still within the limit; the 0.01 below goes past it.
        clock.Advance(8);
        Thread.Sleep(50);
        Assert.Empty(calls.Events);
        clock.Advance(0.01);
        Assert.True(Wait.Until(() => calls.Count("timeout") == 1));
        // The callback comes before the link is taken down, so the end of Running needs a wait of
        // its own.
        Assert.True(Wait.Until(() => !tcp.Running));

        using var second = new TcpPeer();
        tcp.Connect("127.0.0.1", second.Port, calls.OnMsg, calls.OnConnect, calls.OnDisConnect, calls.OnConnectTimeOut);
        second.Write("TV");
        Assert.True(Wait.Until(() => calls.Count("connect") == 1));
    }

    [Fact]
    public void Silence_after_the_link_was_up_is_a_disconnect()
    {
        Connect(tv.Port);
        tv.Write("TV");
        // Once a reply has been received, the same silence is reported as a disconnect. Without
        // this wait the clock could move first and the result would be a time-out.
        Assert.True(Wait.Until(() => tcp.LastRecvTime > 0));
        clock.Advance(8.5);
        Assert.True(Wait.Until(() => calls.Count("disconnect") == 1));
        Assert.Equal(["tcp update"], calls.ThreadsOf("disconnect"));
        Assert.True(Wait.Until(() => tcp.LastRecvTime == 0));
        Assert.Equal(0, calls.Count("timeout"));
    }

    /// <summary>
    /// A cut: the TV stops reading and answering, and what the phone queues fills both socket buffers (here 4 MB
    /// against a 4 KB window). The messages that cannot leave are dropped and reported so, and silence still ends
    /// the link as soon as 8 seconds have passed, not once the queue has been written.
    /// </summary>
    [Fact]
    public void A_TV_that_stops_reading_fills_the_send_buffer_and_silence_still_ends_the_link_on_time()
    {
        using var stalled = new TcpPeer(receiveBuffer: 4096);
        int written = 0, dropped = 0;
        tcp.OnSent = (_, left) => Interlocked.Increment(ref left ? ref written : ref dropped);
        Connect(stalled.Port);
        stalled.Write("TV");
        Assert.True(Wait.Until(() => tcp.LastRecvTime > 0));

        const int queued = 4000;
        string block = new('x', 1000);
        for (int i = 0; i < queued; i++) tcp.Send(block);
        Assert.True(Wait.Until(() => Volatile.Read(ref written) > 1));

        clock.Advance(8.01);
        Assert.True(Wait.Until(() => calls.Count("disconnect") == 1, 2));
        Assert.False(tcp.Running);
        // What the buffers held was written, what came after them dropped (the rest went with the disconnect).
        Assert.True(Volatile.Read(ref dropped) > 0);
        Assert.True(Volatile.Read(ref written) < queued);
    }

    [Fact]
    public void A_TV_that_closes_at_once_gives_no_sign_of_life_and_the_connect_times_out()
    {
        Connect(tv.Port);
        tv.Phone.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        tv.Phone.Close();
        Thread.Sleep(50);
        // The TV's close ends the stream without data and must not count as a reply. LastRecvTime
        // stays 0, so the silence ends as a time-out and no connect is reported.
        Assert.Equal(0, tcp.LastRecvTime);
        Assert.Empty(calls.Messages);

        clock.Advance(8.01);
        Assert.True(Wait.Until(() => calls.Count("timeout") == 1));
        Assert.Equal(0, calls.Count("connect"));
    }
}
