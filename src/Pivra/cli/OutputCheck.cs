using Pivra.Engine.Diagnostics;
using Pivra.Engine.Resources;

namespace Pivra.Cli;

/// <summary>The commands' rule for the files they are told to write: checked before any work, refused with one line and exit code 2.</summary>
internal static class OutputCheck
{
    /// <summary>The exit code of a command given an output it cannot write.</summary>
    public const int ExitCode = 2;

    /// <summary>
    /// Null when every given path (nulls are skipped) can be written; otherwise writes "COMMAND: cannot write PATH:
    /// REASON" for the first that cannot and returns <see cref="ExitCode"/>.
    /// </summary>
    public static int? Refuse(string command, params string?[] paths)
    {
        foreach (var path in paths)
        {
            if (path == null || OutputFile.Problem(path) is not { } problem) continue;
            Log.Error($"{command}: cannot write {path}: {problem}");
            return ExitCode;
        }
        return null;
    }

    /// <summary>The line and exit code for a write that failed after all (the message already names the path).</summary>
    public static int Failed(string command, IOException e)
    {
        Log.Error($"{command}: {e.Message}");
        return ExitCode;
    }
}
