using Pivra.Engine.Diagnostics;
using Pivra.Engine.Platform;

namespace Pivra.Telemetry;

/// <summary>
/// Starts crash reporting. On a phone a reporter package would be started with the host's app id; this build ships
/// none, so on every host its handler for unhandled errors logs the error and writes a crash file under the
/// persistent-data folder.
/// </summary>
public sealed class CrashReporter
{
    private bool handlerOn;

    /// <summary>True once <see cref="Init"/> switched the reporter's debug mode on.</summary>
    public bool DebugMode { get; private set; }

    /// <summary>Folder the crash files go to; set by <see cref="Init"/>.</summary>
    public string? CrashFolder { get; private set; }

    /// <summary>Debug mode on, then the handler for unhandled errors on (once, however often it is called).</summary>
    public void Init() => Init(Path.Combine(AppPaths.PersistentDataPath, "crashes"));

    /// <summary>As <see cref="Init()"/>, with the crash files written to the given folder.</summary>
    internal void Init(string crashFolder)
    {
        DebugMode = true;
        CrashFolder = crashFolder;
        if (handlerOn) return;
        handlerOn = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            Report(e.ExceptionObject as Exception ?? new InvalidOperationException(e.ExceptionObject?.ToString()));
    }

    /// <summary>Logs an unhandled error and writes its crash file; returns the file's path, or null when it could not be written.</summary>
    internal string? Report(Exception error)
    {
        Log.Error($"{error.Message} {error.StackTrace}");
        if (CrashFolder == null) return null;
        try
        {
            Directory.CreateDirectory(CrashFolder);
            var file = Path.Combine(CrashFolder, $"crash-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.txt");
            File.WriteAllText(file,
                $"time (UTC): {DateTime.UtcNow:O}\nprocess: {Environment.ProcessId}\n\n{error}\n");
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The process is going down; a crash file that cannot be written must not hide the first error.
            Log.Error($"crash file not written: {e.Message}");
            return null;
        }
    }
}
