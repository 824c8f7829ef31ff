using Pivra.Engine.Diagnostics;

namespace Pivra.Tests;

/// <summary>Takes over the log while a test runs and keeps its lines, so tests can check what was reported.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Text)> lines = [];

    /// <summary>Routes every log line here until disposed.</summary>
    public LogCapture() => Log.SetSinks(this);

    /// <summary>Error lines written so far.</summary>
    public IReadOnlyList<string> Errors
    {
        get { lock (lines) return lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList(); }
    }

    /// <summary>Warning lines written so far.</summary>
    public IReadOnlyList<string> Warnings
    {
        get { lock (lines) return lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList(); }
    }

    /// <summary>All lines written so far.</summary>
    public IReadOnlyList<string> All
    {
        get { lock (lines) return lines.Select(l => l.Text).ToList(); }
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string text)
    {
        lock (lines) lines.Add((level, text));
    }

    /// <inheritdoc />
    public void Dispose() => Log.SetSinks(new ConsoleLogSink());
}
