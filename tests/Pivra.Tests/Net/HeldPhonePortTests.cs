using System.Net;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Diagnostics;
using Pivra.Net;

namespace Pivra.Tests.Net;

/// <summary>The facade of an app whose phone port another program holds: it says so once, and leaves the holder alone.</summary>
public sealed class HeldPhonePortTests : IDisposable
{
    private readonly int phonePort = FreePort.Udp();
    private readonly LogCapture log = new();
    private readonly UdpPeer holder;
    private readonly NetClient net;

    public HeldPhonePortTests()
    {
        holder = new UdpPeer("127.0.0.3", phonePort);
        var utils = new Utils(HostProfile.Desktop with { FallbackAddress = "127.0.0.3" });
        net = new NetClient(new UDPClient(() => utils, phonePort, FreePort.Udp()), new TCPClient(), () => new Messenger());
    }

    public void Dispose()
    {
        net.Stop();
        holder.Dispose();
        log.Dispose();
    }

    [Fact]
    public void A_start_on_a_held_phone_port_stays_stopped_says_so_once_and_sends_the_holder_nothing()
    {
        net.Start();
        net.Start();
        string line = HeldPort.Describe(new IPEndPoint(IPAddress.Parse("127.0.0.3"), phonePort), HeldPort.PhoneHolder);
        Assert.Equal(line, net.PortInUse);
        Assert.False(net.Running);
        Assert.Equal(1, log.Count(LogLevel.Error, line));

        net.Broadcast();
        net.Stop();
        Thread.Sleep(100);
        // No quit (nor anything else) reaches the program that holds the port.
        Assert.Empty(holder.Received);
    }
}
