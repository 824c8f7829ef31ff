using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pivra.Tests.Net;

/// <summary>A hand-driven TCP TV on a loopback address: accepts one phone and reads and writes what the test says.</summary>
internal sealed class TcpPeer : IDisposable
{
    private readonly TcpListener listener;
    private Socket? phone;

    /// <param name="address">The TV's address; 127.0.0.1 unless given.</param>
    /// <param name="receiveBuffer">The accepted socket's receive buffer in bytes (the system's when 0): a small one
    /// fills soon when the test stops reading.</param>
    public TcpPeer(string address = "127.0.0.1", int receiveBuffer = 0)
    {
        listener = new TcpListener(IPAddress.Parse(address), 0);
        // Set on the listener, as an accepted socket takes its window from it.
        if (receiveBuffer > 0) listener.Server.ReceiveBufferSize = receiveBuffer;
        listener.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public Socket Phone => phone ??= AcceptWithin(TimeSpan.FromSeconds(5));

    /// <summary>Reads what arrives within the time, as one text.</summary>
    public string Read(double seconds = 2)
    {
        var buffer = new byte[4096];
        Phone.ReceiveTimeout = (int)(seconds * 1000);
        try
        {
            int n = Phone.Receive(buffer);
            return Encoding.UTF8.GetString(buffer, 0, n);
        }
        catch (SocketException)
        {
            return "";
        }
    }

    public void Write(string text) => Phone.Send(Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        phone?.Dispose();
        listener.Stop();
    }

    private Socket AcceptWithin(TimeSpan timeout)
    {
        var accept = listener.AcceptSocketAsync();
        if (!accept.Wait(timeout)) throw new TimeoutException("TcpPeer: no phone connected");
        return accept.Result;
    }
}
