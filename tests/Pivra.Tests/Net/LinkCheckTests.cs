using System.Text.RegularExpressions;
using Pivra.Cli;
using Pivra.Core;
using Pivra.Device;
using Pivra.Net;

namespace Pivra.Tests.Net;

/// <summary>
/// The link check's account of a TCP link against a hand-driven TV (a TCP peer and a UDP peer on one address of
/// its own), with the transports on a hand-moved clock.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class LinkCheckTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly FrameLoop loop = new();
    private readonly Messenger bus = new();
    private readonly string tvAddress = $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";

    public void Dispose() => loop.Dispose();

    /// <summary>
    /// The TV answers 0.3 s after the connect and then falls silent. Joints sent before its answer are dropped, as
    /// the app drops them; the summary counts only those that reached the TV's socket, and says when and how the
    /// link was lost.
    /// </summary>
    [Fact]
    public void A_link_that_falls_silent_is_reported_lost_and_only_what_left_is_counted_as_sent()
    {
        using var tcpTv = new TcpPeer(tvAddress);
        using var udpTv = new UdpPeer(tvAddress);
        var phoneUtils = new Utils(HostProfile.Desktop);
        var net = new NetClient(new UDPClient(() => phoneUtils, FreePort.Udp(), udpTv.Port, clock.Now), new TCPClient(clock.Now), () => bus);
        string stream = "";
        var tv = new Thread(() =>
        {
            Thread.Sleep(300);
            tcpTv.Write(MsgHeader.TcpTV);
            if (!Wait.Until(() => net.Tcp.LastRecvTime > 0)) return;
            Thread.Sleep(300);
            clock.Advance(8.5);
            Wait.Until(() => (stream += tcpTv.Read(0.1)).Length > 0 && !net.Tcp.Running);
        });
        tv.Start();
        var outcome = new LinkCheck(net, bus, (tvAddress, tcpTv.Port), 10, TextWriter.Null).Run(loop.Host);
        tv.Join();

        string summary = outcome.Summary();
        Assert.StartsWith($"link tcp {tvAddress}: connected after ", summary);
        Assert.Matches(@", link lost at \d+\.\d{3} s: no reply for 8 s, ", summary);
        Assert.True(Wait.Until(() => udpTv.CountStartingWith(MsgHeader.Joints) == outcome.Sent), summary);
        Assert.InRange(outcome.Sent, 3, 30);
        var dropped = int.Parse(Regex.Match(summary, @"joints datagrams sent, (\d+) dropped").Groups[1].Value);
        Assert.InRange(dropped, 3, 30);
        Assert.DoesNotContain(MsgHeader.Joints, stream);
        Assert.Contains(MsgHeader.TcpPhone, stream);
    }
}
