namespace Pivra.Engine.Diagnostics;

/// <summary>The names of the log levels as logs and services show them.</summary>
public static class LogLevelNames
{
    /// <summary>"Error", "Assert", "Warning", "Log" or "Exception" (an alias never shows as its own name).</summary>
    public static string Name(this LogLevel level) => level switch
    {
        LogLevel.Error => "Error",
        LogLevel.Assert => "Assert",
        LogLevel.Warning => "Warning",
        LogLevel.Log => "Log",
        LogLevel.Exception => "Exception",
        _ => ((int)level).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
