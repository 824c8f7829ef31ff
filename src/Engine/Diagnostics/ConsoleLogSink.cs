namespace Pivra.Engine.Diagnostics;

/// <summary>Writes log lines to standard error, so standard output stays free for command results.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <inheritdoc />
    public void Write(LogLevel level, string text)
    {
        var prefix = level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            LogLevel.Assert => "[assert] ",
            LogLevel.Exception => "[exception] ",
            _ => "",
        };
        Console.Error.WriteLine(prefix + text);
    }
}
