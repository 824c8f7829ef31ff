using Pivra.Cli;
using Pivra.Core;
using Pivra.Device;
using Pivra.Net;
using Pivra.Tv;

namespace Pivra.Tests.Net;

/// <summary>
/// The phone's facade against the TV-side receiver in one process: on the protocol's own ports, and with two TVs
/// on 127.0.0.2 and 127.0.0.3. In the main-thread collection, which runs alone, so within the run the real ports
/// are ours; the tests on them take an address of their own, since a TV of another process bound there with
/// address reuse would take a share of the datagrams.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class LinkEndToEndTests : IDisposable
{
    private readonly FrameLoop loop = new();
    private readonly LogCapture log = new();
    private readonly Messenger bus = new();
    private readonly Utils utils = new(HostProfile.Desktop);
    private readonly string own = $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";

    public void Dispose()
    {
        log.Dispose();
        loop.Dispose();
    }

    private (NetServer Server, TvReceiver Receiver) Tv(string address, int udpPort = NetProtocol.TVPort, int phonePort = NetProtocol.PhonePort,
        IReadOnlyList<int>? tcpPorts = null)
    {
        var obj = loop.Host.Scene.Create("NetServer " + address);
        var server = obj.AddComponent<NetServer>();
        server.Address = address;
        server.UdpPort = udpPort;
        server.PhonePort = phonePort;
        if (tcpPorts != null) server.TcpPorts = tcpPorts;
        var receiver = obj.AddComponent<TvReceiver>();
        loop.Host.Step();
        return (server, receiver);
    }

    [Fact]
    public void The_link_check_on_the_protocol_ports_gets_every_joints_message_through()
    {
        var (server, receiver) = Tv(own);
        Assert.Equal(NetProtocol.TVPort, server.UdpEndPoint!.Port);
        var ownUtils = new Utils(HostProfile.Desktop with { FallbackAddress = own });
        var net = new NetClient(new UDPClient(() => ownUtils), new TCPClient(), () => bus);
        var outcome = new LinkCheck(net, bus, null, 1.5, TextWriter.Null).Run(loop.Host);
        server.Release();

        Assert.True(outcome.Connected, outcome.Summary());
        Assert.Equal(own, outcome.Tv);
        Assert.True(outcome.UpAfter < 2, outcome.Summary());
        // 30 a second from 0 s to 1.5 s: at most 46, and a stall under load may cut the tail.
        Assert.InRange(outcome.Sent, 20, 46);
        var phone = Assert.Single(receiver.Phones);
        Assert.Equal(outcome.Sent, phone.Joints);
        Assert.Equal(0, phone.BadJoints);
        Assert.True(outcome.Replies >= outcome.Sent);
        Assert.Contains("receive broadcast " + own, log.Lines.Select(l => l.Text));
    }

    /// <summary>As the app on a QR link: heartbeats over TCP, the joints as datagrams to the same TV, every one read whole.</summary>
    [Fact]
    public void The_link_check_over_TCP_reaches_the_first_port_of_the_table_and_sends_its_joints_by_UDP()
    {
        var (server, receiver) = Tv(own);
        var net = new NetClient(new UDPClient(() => utils), new TCPClient(), () => bus);
        int port = server.Port;
        var outcome = new LinkCheck(net, bus, (own, port), 1, TextWriter.Null).Run(loop.Host);
        loop.Host.Step();
        server.Release();

        Assert.True(outcome.Connected, outcome.Summary());
        Assert.Contains(port, NetProtocol.TcpPorts);
        Assert.Equal([NetProtType.TCP, NetProtType.UDP], receiver.Phones.Select(p => p.Transport));
        var (link, joints) = (receiver.Phones[0], receiver.Phones[1]);
        Assert.Equal(0, link.Joints);
        Assert.True(link.Texts > 0);
        Assert.InRange(outcome.Sent, 20, 31);
        Assert.Equal(outcome.Sent, joints.Joints);
        Assert.Equal(outcome.Sent, joints.Texts);
        Assert.Equal(0, joints.BadJoints);
    }

    [Fact]
    public void Two_TVs_are_listed_by_their_own_addresses_and_joints_go_to_the_selected_one()
    {
        int tvPort = FreePort.Udp(), phonePort = FreePort.Udp();
        var (_, second) = Tv("127.0.0.2", tvPort, phonePort, [0]);
        var (_, third) = Tv("127.0.0.3", tvPort, phonePort, [0]);
        var udp = new UDPClient(() => utils, phonePort, tvPort);
        var net = new NetClient(udp, new TCPClient(), () => bus);
        net.Start();
        try
        {
            net.ClearServerList();
            net.Broadcast();
            Assert.True(loop.StepUntil(() => udp.ServerList.Count == 2));
            Assert.Equal(["127.0.0.2", "127.0.0.3"], net.ServerList.Select(s => s.ip).Order());

            net.Connect("127.0.0.3", 0, NetProtType.UDP);
            for (int i = 0; i < 10; i++) net.Send(TestJoints.At(i).ToMessage(), NetProtType.UDP);
            Assert.True(loop.StepUntil(() => third.Phones.Sum(p => p.Joints) == 10));
            Assert.True(loop.StepUntil(() => net.Connected));
            Assert.Empty(second.Phones);
        }
        finally
        {
            net.Stop();
            loop.StepUntil(() => !net.Running, 2);
        }
    }
}
