namespace Pivra.Engine.Diagnostics;

/// <summary>A destination for log lines; called from any thread.</summary>
public interface ILogSink
{
    /// <summary>Writes one line.</summary>
    void Write(LogLevel level, string text);
}
