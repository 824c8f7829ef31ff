using System.Net;
using System.Runtime.CompilerServices;

namespace Pivra.Tests;

/// <summary>
/// The process's default proxy, which the engine's web requests use as HTTP_PROXY would set it. .NET reads the proxy
/// variables once per process and a connection pool keeps the proxy it first saw, so a test cannot set HTTP_PROXY
/// late; instead this installs, before any test runs, a default proxy that answers as the environment's until a test
/// routes names elsewhere. Loopback addresses always go direct, so tests talking to 127.0.0.1 are not affected.
/// </summary>
public sealed class ProcessProxy : IWebProxy
{
    private static readonly ProcessProxy instance = new(HttpClient.DefaultProxy);
    private readonly IWebProxy environment;
    private volatile Uri? route;

    private ProcessProxy(IWebProxy environment) => this.environment = environment;

    /// <inheritdoc />
    public ICredentials? Credentials { get; set; }

    [ModuleInitializer]
    internal static void Install() => HttpClient.DefaultProxy = instance;

    /// <summary>Sends every request for a name that is not loopback to the proxy at the address until disposed.</summary>
    public static IDisposable Route(Uri proxy)
    {
        instance.route = proxy;
        return new Undo();
    }

    /// <inheritdoc />
    public Uri? GetProxy(Uri destination) => route is { } r && !destination.IsLoopback ? r : environment.GetProxy(destination);

    /// <inheritdoc />
    public bool IsBypassed(Uri host) => route is { } && !host.IsLoopback ? false : environment.IsBypassed(host);

    private sealed class Undo : IDisposable
    {
        public void Dispose() => instance.route = null;
    }
}
