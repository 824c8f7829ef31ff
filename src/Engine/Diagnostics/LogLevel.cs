namespace Pivra.Engine.Diagnostics;

/// <summary>The three levels of the log.</summary>
public enum LogLevel
{
    /// <summary>Ordinary information.</summary>
    Normal,
    /// <summary>Something unexpected that the app handles.</summary>
    Warning,
    /// <summary>A failure.</summary>
    Error,
}
