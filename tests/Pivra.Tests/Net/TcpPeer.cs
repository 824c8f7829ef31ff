using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pivra.Tests.Net;

/// <summary>A hand-driven TCP TV on 127.0.0.1: accepts one phone and reads and writes what the test says.</summary>
internal sealed class TcpPeer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private Socket? phone;

    public TcpPeer() => listener.Start();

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
