using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging;

namespace Pivra.Tests.Telemetry;

/// <summary>
/// A Kestrel HTTP server on 127.0.0.1 standing in for the log service behind a proxy: requests for any host arrive
/// here (in absolute form) and are recorded with their host, path and raw query. While <see cref="Hold"/> is set,
/// answers wait, so requests stay open.
/// </summary>
public sealed class CloudLogServer : IDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentQueue<(string Host, string Path, string Query)> requests = new();
    private volatile TaskCompletionSource release = Released();
    private int open;

    public CloudLogServer()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // An error line's stack trace, escaped, is longer than Kestrel's default request line.
            k.Limits.MaxRequestLineSize = 256 * 1024;
            k.Limits.MaxRequestBufferSize = 1024 * 1024;
            k.Listen(IPAddress.Loopback, 0);
        });
        app = builder.Build();
        app.Run(async context =>
        {
            var r = context.Request;
            Interlocked.Increment(ref open);
            requests.Enqueue((r.Host.Value ?? "", r.Path.Value ?? "", r.QueryString.Value ?? ""));
            try
            {
                await release.Task.WaitAsync(context.RequestAborted);
                context.Response.StatusCode = 200;
            }
            finally
            {
                Interlocked.Decrement(ref open);
            }
        });
        app.StartAsync().GetAwaiter().GetResult();
        var server = (IServer)app.Services.GetService(typeof(IServer))!;
        Address = new Uri(server.Features.Get<IServerAddressesFeature>()!.Addresses.First());
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri Address { get; }

    /// <summary>Requests received so far, in order.</summary>
    public IReadOnlyList<(string Host, string Path, string Query)> Requests => [.. requests];

    /// <summary>Requests whose answer is being held now.</summary>
    public int Open => Volatile.Read(ref open);

    /// <summary>Holds answers (true) or lets every held and later one go (false).</summary>
    public bool Hold
    {
        set
        {
            if (value) release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            else release.TrySetResult();
        }
    }

    /// <summary>The pairs of a raw query in their order, each value decoded as a form value.</summary>
    public static List<(string Key, string Value)> Pairs(string query) =>
        query.TrimStart('?').Split('&').Select(p =>
        {
            int eq = p.IndexOf('=');
            return (p[..eq], WebUtility.UrlDecode(p[(eq + 1)..]));
        }).ToList();

    public void Dispose()
    {
        Hold = false;
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static TaskCompletionSource Released()
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }
}
