using System.Collections.Concurrent;

namespace Pivra.Tests.Net;

/// <summary>Records the four transport callbacks with the thread each fired on, and can run a step of the test inside one.</summary>
internal sealed class CallbackRecorder
{
    private readonly ConcurrentQueue<(string Kind, string Ip, string? Thread)> events = new();
    private readonly ConcurrentQueue<string> messages = new();

    /// <summary>Run inside the callback of that kind, after it was recorded: what another thread does at that moment.</summary>
    public Dictionary<string, Action> During { get; } = [];

    public Action<string> OnMsg => text => messages.Enqueue(text);
    public Action<string> OnConnect => ip => Record("connect", ip);
    public Action<string> OnDisConnect => ip => Record("disconnect", ip);
    public Action<string> OnConnectTimeOut => ip => Record("timeout", ip);

    public IReadOnlyList<(string Kind, string Ip)> Events => [.. events.Select(e => (e.Kind, e.Ip))];
    public IReadOnlyList<string> Messages => [.. messages];

    /// <summary>Names of the threads the callbacks of a kind fired on, in order.</summary>
    public IReadOnlyList<string?> ThreadsOf(string kind) => [.. events.Where(e => e.Kind == kind).Select(e => e.Thread)];

    public int Count(string kind) => events.Count(e => e.Kind == kind);

    private void Record(string kind, string ip)
    {
        events.Enqueue((kind, ip, Thread.CurrentThread.Name));
        if (During.Remove(kind, out var step)) step();
    }
}
