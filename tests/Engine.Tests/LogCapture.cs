/*
 * Registers itself as the log's sink when constructed and sets a new console sink when disposed,
 * keeping the lines written in between for a test to query by level.
 */
using Pivra.Engine.Diagnostics;

namespace Pivra.Engine.Tests;

/// <summary>Collects log lines during a test instead of writing them to the console.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Text)> lines = [];

    public LogCapture() => Log.SetSinks(this);

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        // Returns a copy made under the lock, so callers can enumerate it while Write adds more.
        get { lock (lines) return lines.ToList(); }
    }

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public void Write(LogLevel level, string text)
    {
        lock (lines) lines.Add((level, text));
    }

    public void Dispose() => Log.SetSinks(new ConsoleLogSink());
}
