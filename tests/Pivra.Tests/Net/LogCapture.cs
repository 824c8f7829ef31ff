using System.Collections.Concurrent;
using Pivra.Engine.Diagnostics;

namespace Pivra.Tests.Net;

/// <summary>Collects the log lines written while it lives (from every thread, so tests filter by their own text).</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> lines = new();

    public LogCapture() => Log.AddSink(this);

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => [.. lines];

    public int Count(LogLevel level, string text) => lines.Count(l => l.Level == level && l.Text == text);

    public bool Has(LogLevel level, string text) => Count(level, text) > 0;

    public void Write(LogLevel level, string text) => lines.Enqueue((level, text));

    public void Dispose() => Log.RemoveSink(this);
}
