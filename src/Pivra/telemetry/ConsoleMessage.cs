using Pivra.Engine.Diagnostics;

namespace Pivra.Telemetry;

/// <summary>One entry of the in-app console: a log line's text, its stack trace and its level.</summary>
public readonly record struct ConsoleMessage(string message, string stackTrace, LogLevel type);
