using System.Net;
using System.Net.Sockets;
using Pivra.Engine.Diagnostics;
using Pivra.Net;
using Pivra.Tv;

namespace Pivra.Tests.Net;

/// <summary>A protocol port that another program holds: found without taking anything from the holder, and never shared.</summary>
public sealed class HeldPortTests
{
    private static IPEndPoint EndPoint(string address) => new(IPAddress.Parse(address), FreePort.Udp());

    [Fact]
    public void A_free_port_is_not_held()
    {
        var endPoint = EndPoint("127.0.0.2");
        Assert.Null(HeldPort.Check(endPoint, HeldPort.TvHolder));
        // The probe leaves the port as it found it.
        using var after = UdpSockets.BindExclusive(endPoint);
    }

    /// <summary>Held with address reuse (as a phone binds it) or without (as a TV does): either way one line naming the endpoint.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_port_held_with_or_without_address_reuse_is_held_and_keeps_its_datagrams(bool reuse)
    {
        var endPoint = EndPoint("127.0.0.2");
        using var holder = reuse ? UdpSockets.Create() : new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        holder.Bind(endPoint);

        Assert.Equal($"{endPoint} (UDP) is already in use, most likely by {HeldPort.PhoneHolder} on this address: stop it, or give this one another --address",
            HeldPort.Check(endPoint, HeldPort.PhoneHolder));
        UdpSockets.SendFresh(IPAddress.Loopback, [42], endPoint);
        Assert.True(holder.Poll(TimeSpan.FromSeconds(2), SelectMode.SelectRead), "the holder lost a datagram to the check");
    }

    [Fact]
    public void The_same_port_on_another_address_is_not_held()
    {
        var endPoint = EndPoint("127.0.0.2");
        using var holder = UdpSockets.Create();
        holder.Bind(endPoint);
        Assert.Null(HeldPort.Check(new IPEndPoint(IPAddress.Parse("127.0.0.3"), endPoint.Port), HeldPort.TvHolder));
    }

    /// <summary>The TV's port binds without address reuse: no second receiver (or anything else) can share it and take its datagrams.</summary>
    [Fact]
    public void A_TV_port_cannot_be_shared_and_a_second_TV_says_so_in_one_line()
    {
        var endPoint = EndPoint("127.0.0.2");
        var lines = new List<(LogLevel Level, string Text)>();
        var first = new NetServer.UDPServer(endPoint.Address, endPoint.Port, FreePort.Udp(), NetProtocol.Now, (_, _, _) => { }, (_, _) => { });
        try
        {
            Assert.Equal(endPoint, first.EndPoint);
            using var reuse = UdpSockets.Create();
            Assert.Equal(SocketError.AddressAlreadyInUse, Assert.Throws<SocketException>(() => reuse.Bind(endPoint)).SocketErrorCode);

            var second = new NetServer.UDPServer(endPoint.Address, endPoint.Port, FreePort.Udp(), NetProtocol.Now, (_, _, _) => { }, (l, t) => lines.Add((l, t)));
            Assert.Null(second.EndPoint);
            Assert.Equal([(LogLevel.Error, HeldPort.Describe(endPoint, HeldPort.TvHolder))], lines);
            second.Stop();
        }
        finally
        {
            first.Stop();
        }
    }
}
