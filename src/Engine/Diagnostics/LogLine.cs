namespace Pivra.Engine.Diagnostics;

/// <summary>One line of the log as its main-thread listeners hear it: text, stack trace (may be empty) and level.</summary>
public readonly record struct LogLine(string Text, string StackTrace, LogLevel Level);
