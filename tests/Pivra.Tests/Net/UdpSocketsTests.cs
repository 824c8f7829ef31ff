/*
 * Binds two UDP sockets to the same loopback port, sends forty one-byte datagrams there and checks
 * that none is lost and that one socket received them all. Drain empties the sockets one after the
 * other, and the two counts decide the result.
 */
using System.Net;
using System.Net.Sockets;
using Pivra.Net;

namespace Pivra.Tests.Net;

public sealed class UdpSocketsTests
{
    [Fact]
    public void ASecondListenerOnTheSamePortDoesNotSplitTheDatagrams()
    {
        var address = IPAddress.Parse("127.0.0.77");
        using var first = UdpSockets.Create();
        first.Bind(new IPEndPoint(address, 0));
        // Port 0 makes the system pick a free port, so the second bind needs the endpoint read
        // back from here.
        var endPoint = (IPEndPoint)first.LocalEndPoint!;
        using var second = UdpSockets.Create();
        second.Bind(endPoint);

        const int sent = 40;
        for (int i = 0; i < sent; i++) UdpSockets.SendFresh(IPAddress.Loopback, [(byte)i], endPoint);

        int a = Drain(first), b = Drain(second);
        Assert.Equal(sent, a + b);
        // Address reuse lets the port be bound again, but one socket takes the port's traffic whole.
        Assert.True(a == 0 || b == 0, $"datagrams were split {a}/{b} between the two listeners");
    }

    private static int Drain(Socket socket)
    {
        var buffer = new byte[16];
        int count = 0;
        // A gap of 200 ms without a datagram ends the count, so an idle socket returns 0 instead
        // of blocking in Receive.
        while (socket.Poll(TimeSpan.FromMilliseconds(200), SelectMode.SelectRead))
        {
            socket.Receive(buffer);
            count++;
        }
        return count;
    }
}
