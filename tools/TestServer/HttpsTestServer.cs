using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Pivra.TestServer;

/// <summary>
/// A Kestrel HTTPS server on 127.0.0.1 and a free port, answering every request with one handler. It records the
/// requests it saw and counts its open connections, so a test can tell that a client let go of everything.
/// </summary>
public sealed class HttpsTestServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentQueue<RecordedRequest> requests = new();
    private int openConnections;

    private HttpsTestServer(RequestDelegate handler, X509Certificate2 certificate, int port)
    {
        Certificate = certificate;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, port, listen =>
            {
                listen.Use(next => async connection =>
                {
                    Interlocked.Increment(ref openConnections);
                    try
                    {
                        await next(connection);
                    }
                    finally
                    {
                        Interlocked.Decrement(ref openConnections);
                    }
                });
                listen.UseHttps(certificate);
            });
        });
        app = builder.Build();
        app.Use(async (context, next) =>
        {
            var r = context.Request;
            requests.Enqueue(new RecordedRequest(r.Method, r.Path.Value ?? "", r.QueryString.Value ?? "", r.Headers.Range.Count > 0 ? r.Headers.Range.ToString() : null));
            await next(context);
        });
        app.Run(handler);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()!.Addresses.First()
            : throw new InvalidOperationException("Kestrel gave no address.");
        Port = new Uri(address).Port;
    }

    /// <summary>Starts a server answering with the handler, with the given certificate or a fresh one, on the port (0: a free one).</summary>
    public static HttpsTestServer Start(RequestDelegate handler, X509Certificate2? certificate = null, int port = 0) =>
        new(handler, certificate ?? TestCertificate.Create(), port);

    /// <summary>The server's certificate.</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>The pinned-key form of the server's public key.</summary>
    public string PublicKeyHex => TestCertificate.PublicKeyHex(Certificate);

    /// <summary>The port the server listens on.</summary>
    public int Port { get; }

    /// <summary>"https://127.0.0.1:PORT".</summary>
    public string BaseAddress => $"https://127.0.0.1:{Port}";

    /// <summary>Connections open now.</summary>
    public int OpenConnections => Volatile.Read(ref openConnections);

    /// <summary>Requests seen so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests => [.. requests];

    /// <summary>Waits up to the given time for every connection to close; true when they did.</summary>
    public bool WaitForNoConnections(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (OpenConnections > 0)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        using (var cut = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await app.StopAsync(cut.Token);
        await app.DisposeAsync();
        Certificate.Dispose();
    }

    /// <inheritdoc />
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
