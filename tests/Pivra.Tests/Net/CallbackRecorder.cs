using System.Collections.Concurrent;

namespace Pivra.Tests.Net;

/// <summary>Records the four transport callbacks with the thread each fired on.</summary>
internal sealed class CallbackRecorder
{
    private readonly ConcurrentQueue<(string Kind, string Ip)> events = new();
    private readonly ConcurrentQueue<string> messages = new();

    public Action<string> OnMsg => text => messages.Enqueue(text);
    public Action<string> OnConnect => ip => events.Enqueue(("connect", ip));
    public Action<string> OnDisConnect => ip => events.Enqueue(("disconnect", ip));
    public Action<string> OnConnectTimeOut => ip => events.Enqueue(("timeout", ip));

    public IReadOnlyList<(string Kind, string Ip)> Events => [.. events];
    public IReadOnlyList<string> Messages => [.. messages];

    public int Count(string kind) => events.Count(e => e.Kind == kind);
}
