using System.Collections.Concurrent;
using Pivra.Engine.Diagnostics;

namespace Pivra.Engine.Tests.Media;

/// <summary>Collects log lines from every thread while a test runs, instead of the console.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> lines = new();

    public LogCapture() => Log.AddSink(this);

    public IReadOnlyList<string> Errors => lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    public void Write(LogLevel level, string text) => lines.Enqueue((level, text));

    public void Dispose() => Log.RemoveSink(this);
}
