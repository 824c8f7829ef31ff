/*
 * Binds a UDP socket and starts a background thread that queues each datagram with its sender,
 * while the test reads copies of that queue and sends through the same socket. Replies therefore
 * leave from the bound address, by which a client tells one TV from another. Dispose clears the
 * open flag before it closes the socket, so the loop can tell a shutdown from a passing error.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pivra.Tests.Net;

/// <summary>
/// A hand-driven UDP endpoint on a loopback address, standing in for a TV or a phone: it records what it
/// receives (text and sender) and sends what the test says from its own address.
/// </summary>
internal sealed class UdpPeer : IDisposable
{
    private readonly Socket socket;
    private readonly ConcurrentQueue<(string Text, IPEndPoint From)> received = new();
    private readonly Thread thread;
    private volatile bool open = true;

    public UdpPeer(string address, int port = 0)
    {
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system choose; Port then reports the real number.
        socket.Bind(new IPEndPoint(IPAddress.Parse(address), port));
        Address = address;
        thread = new Thread(Loop) { IsBackground = true };
        thread.Start();
    }

    public string Address { get; }

    public Socket Socket => socket;

    public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

    /// <summary>
    /// Each call copies the queue, so a poll must read it anew.
    /// </summary>
    public IReadOnlyList<(string Text, IPEndPoint From)> Received => [.. received];

    public int CountStartingWith(string prefix) => received.Count(r => r.Text.StartsWith(prefix, StringComparison.Ordinal));

    public void Send(string text, int port, string to = "127.0.0.1") => Send(Encoding.UTF8.GetBytes(text), port, to);

    public void Send(byte[] bytes, int port, string to = "127.0.0.1") =>
        socket.SendTo(bytes, new IPEndPoint(IPAddress.Parse(to), port));

    public void Dispose()
    {
        open = false;
        socket.Dispose();
        thread.Join(1000);
    }

    private void Loop()
    {
        var buffer = new byte[65536];
        while (open)
        {
            try
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = socket.ReceiveFrom(buffer, ref from);
                received.Enqueue((Encoding.UTF8.GetString(buffer, 0, n), (IPEndPoint)from));
            }
            catch (SocketException)
            {
                // While still open, an error ends only this receive and the loop goes on.
                if (!open) return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }
}
