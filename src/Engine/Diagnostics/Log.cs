namespace Pivra.Engine.Diagnostics;

/// <summary>
/// The engine's log. Any thread may write; every line goes to the sinks, and lines written on the main thread
/// are also raised through <see cref="MainThreadLine"/> (lines from other threads never are).
/// </summary>
public static class Log
{
    private static readonly object sinkLock = new();
    private static volatile ILogSink[] sinks = [new ConsoleLogSink()];
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Raised on the main thread for each line written there: text, stack trace (may be empty) and level.</summary>
    public static event Action<string, string, LogLevel>? MainThreadLine;

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Declares the calling thread the main thread (the host does this once at start-up).</summary>
    public static void BindMainThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Writes a normal line.</summary>
    public static void Info(string text) => Write(LogLevel.Normal, text);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error line.</summary>
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes a line at the given level.</summary>
    public static void Write(LogLevel level, string text)
    {
        foreach (var sink in sinks) sink.Write(level, text);
        if (IsMainThread) MainThreadLine?.Invoke(text, level == LogLevel.Error ? Environment.StackTrace : "", level);
    }

    /// <summary>Adds a sink; it receives every line from then on.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (sinkLock) sinks = [.. sinks, sink];
    }

    /// <summary>Removes a sink added earlier.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (sinkLock) sinks = sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Replaces all sinks (tests use it to silence or capture the console).</summary>
    public static void SetSinks(params ILogSink[] replacement)
    {
        lock (sinkLock) sinks = replacement;
    }
}
