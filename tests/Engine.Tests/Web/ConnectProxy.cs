/*
 * Gives a test a local proxy to send requests through and to ask afterwards which targets were
 * requested. The constructor takes a free port and starts AcceptLoop, which hands each client to
 * an unawaited Tunnel; that one records the request line, connects to the loopback port and copies
 * bytes both ways. Dispose cancels the shared token, which ends the loop and pending reads and
 * copies. Tunnels write the target list while the test reads it, so both lock it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pivra.Engine.Tests.Web;

/// <summary>A minimal HTTP CONNECT proxy on 127.0.0.1 that only tunnels to 127.0.0.1 and records the targets asked for.</summary>
internal sealed class ConnectProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<string> targets = [];

    public ConnectProxy()
    {
        listener.Start();
        _ = AcceptLoop();
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");

    public IReadOnlyList<string> Targets
    {
        get { lock (targets) return [.. targets]; }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (true) _ = Tunnel(await listener.AcceptTcpClientAsync(stop.Token));
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task Tunnel(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var head = new StringBuilder();
        // Reading single bytes stops exactly after the blank line; anything later belongs to the
        // tunnelled connection and must stay in the stream.
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n") && await stream.ReadAsync(one, stop.Token) == 1) head.Append((char)one[0]);
        var line = head.ToString().Split("\r\n")[0].Split(' ');
        lock (targets) targets.Add(line[0] + " " + line[1]);
        var port = int.Parse(line[1].Split(':')[1]);
        if (line[0] != "CONNECT" || !line[1].StartsWith("127.0.0.1:")) return;
        using var upstream = new TcpClient();
        await upstream.ConnectAsync(IPAddress.Loopback, port, stop.Token);
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 Connection established\r\n\r\n"), stop.Token);
        var up = upstream.GetStream();
        // Whichever direction ends first ends the tunnel, as leaving the method disposes both
        // clients.
        await Task.WhenAny(stream.CopyToAsync(up, stop.Token), up.CopyToAsync(stream, stop.Token));
    }
}
