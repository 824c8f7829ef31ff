namespace Pivra.Engine.Diagnostics;

/// <summary>
/// The engine's log, at five levels (<see cref="LogLevel"/>). Any thread may write; every line goes to the sinks, and
/// lines written on the main thread are also raised through <see cref="MainThreadLine"/> (lines from other threads
/// never are). Error, Assert and Exception lines carry a stack trace: the writer's, or the error's own. The last
/// <see cref="RecentCapacity"/> main-thread lines are kept from the start, so that a listener that comes late (the
/// in-app console) still sees how the program started.
/// </summary>
public static class Log
{
    private static readonly object sinkLock = new();
    private static volatile ILogSink[] sinks = [new ConsoleLogSink()];
    private static int mainThreadId = Environment.CurrentManagedThreadId;
    private static readonly Queue<LogLine> recent = new();

    /// <summary>Main-thread lines kept for <see cref="RecentMainThreadLines"/>; older ones are dropped.</summary>
    public const int RecentCapacity = 1000;

    /// <summary>Raised on the main thread for each line written there: text, stack trace (may be empty) and level.</summary>
    public static event Action<string, string, LogLevel>? MainThreadLine;

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Declares the calling thread the main thread (the host does this at start-up and when its frames move to another thread).</summary>
    public static void BindMainThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Writes a line at level <see cref="LogLevel.Log"/>.</summary>
    public static void Info(string text) => Write(LogLevel.Log, text);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error line.</summary>
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes an assert line: a condition the code relies on did not hold.</summary>
    public static void Assert(string text) => Write(LogLevel.Assert, text);

    /// <summary>Writes an exception line: the error's type and message, with the error's own stack trace.</summary>
    public static void Exception(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        Write(LogLevel.Exception, $"{error.GetType().Name}: {error.Message}", error.StackTrace ?? "");
    }

    /// <summary>Writes a line at the given level; Error and Assert lines take the writer's stack trace.</summary>
    public static void Write(LogLevel level, string text) => Write(level, text, null);

    /// <summary>Writes a line at the given level with the given stack trace (null: the writer's for Error and Assert lines).</summary>
    public static void Write(LogLevel level, string text, string? stackTrace)
    {
        foreach (var sink in sinks) sink.Write(level, text);
        if (!IsMainThread) return;
        var handlers = MainThreadLine;
        // Taking a stack trace is costly, so only a line someone listens to gets one (a line only kept gets none).
        stackTrace ??= handlers != null && (level is LogLevel.Error or LogLevel.Assert) ? Environment.StackTrace : "";
        Keep(new LogLine(text, stackTrace, level));
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, string, LogLevel>)handler)(text, stackTrace, level);
            }
            catch (Exception e)
            {
                // A failing listener must not fail the writer; the sinks still hear of it.
                foreach (var sink in sinks) sink.Write(LogLevel.Error, $"log listener failed: {e.Message} {e.StackTrace}");
            }
        }
    }

    /// <summary>The last main-thread lines, at most <see cref="RecentCapacity"/>, oldest first.</summary>
    public static IReadOnlyList<LogLine> RecentMainThreadLines()
    {
        lock (recent) return [.. recent];
    }

    /// <summary>Drops the kept lines (tests that count what a late listener takes over start from none).</summary>
    public static void ForgetRecentLines()
    {
        lock (recent) recent.Clear();
    }

    private static void Keep(LogLine line)
    {
        lock (recent)
        {
            if (recent.Count == RecentCapacity) recent.Dequeue();
            recent.Enqueue(line);
        }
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
