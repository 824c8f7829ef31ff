namespace Pivra.Engine.Diagnostics;

/// <summary>The levels of the log, numbered as the in-app console and the cloud log count them.</summary>
public enum LogLevel
{
    /// <summary>A failure.</summary>
    Error = 0,
    /// <summary>A broken assumption of the code.</summary>
    Assert = 1,
    /// <summary>Something unexpected that the app handles.</summary>
    Warning = 2,
    /// <summary>Ordinary information.</summary>
    Log = 3,
    /// <summary>An error object reported with its own stack trace.</summary>
    Exception = 4,
    /// <summary>The same level as <see cref="Log"/>, under the name older call sites use.</summary>
    Normal = Log,
}
