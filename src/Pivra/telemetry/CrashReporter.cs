using Pivra.Device;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Platform;

namespace Pivra.Telemetry;

/// <summary>
/// Starts crash reporting: the host's crash reporter package with the host's app id (Android or iOS; other hosts
/// carry none), and on every host a handler for unhandled errors of any thread that logs the error and writes a
/// crash file under the persistent-data folder. Main thread.
/// </summary>
public sealed class CrashReporter
{
    private readonly HostProfile? fixedProfile;
    private readonly TelemetrySettings settings;
    private bool handlerOn;

    /// <summary>Makes the service for a given host (without one it follows <see cref="Host.Current"/>) and the app's settings.</summary>
    public CrashReporter(HostProfile? profile, TelemetrySettings settings)
    {
        fixedProfile = profile;
        this.settings = settings;
    }

    /// <summary>True once <see cref="Init"/> switched the reporter's debug mode on.</summary>
    public bool DebugMode { get; private set; }

    /// <summary>The app id the host's package was started with; null while none was.</summary>
    public string? StartedAppId { get; private set; }

    /// <summary>Folder the crash files go to; set by <see cref="Init"/>.</summary>
    public string? CrashFolder { get; private set; }

    /// <summary>Debug mode on; the host's package started with its app id; then the handler for unhandled errors on.</summary>
    public void Init() => Init(Path.Combine(AppPaths.PersistentDataPath, "crashes"));

    /// <summary>As <see cref="Init()"/>, with the crash files written to the given folder.</summary>
    internal void Init(string crashFolder)
    {
        var profile = fixedProfile ?? Host.Current;
        var package = profile.Kind switch
        {
            HostKind.Android => profile.AndroidHost.CrashReport,
            HostKind.IPhone => profile.IOSHost.CrashReport,
            _ => null,
        };
        DebugMode = true;
        package?.SetDebugMode(true);
        if (package != null && StartedAppId == null)
        {
            var (key, appId) = profile.Kind == HostKind.Android
                ? (TelemetrySettings.AndroidCrashAppIdKey, settings.AndroidCrashAppId)
                : (TelemetrySettings.IOSCrashAppIdKey, settings.IOSCrashAppId);
            if (TelemetrySettings.IsHex(appId, 10))
            {
                package.Start(appId);
                StartedAppId = appId;
            }
            else Log.Error($"crash reporter not started: setting {key} = \"{appId}\" is not 10 hexadecimal digits");
        }
        CrashFolder = crashFolder;
        if (handlerOn) return;
        handlerOn = true;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledError;
    }

    /// <summary>The handler for unhandled errors: raised on the failing thread, whichever it is.</summary>
    internal void OnUnhandledError(object? sender, UnhandledExceptionEventArgs e) =>
        Report(e.ExceptionObject as Exception ?? new InvalidOperationException(e.ExceptionObject?.ToString()));

    /// <summary>Logs an unhandled error and writes its crash file; returns the file's path, or null when it could not be written.</summary>
    internal string? Report(Exception error)
    {
        Log.Error(CarryOn.Describe(error));
        if (CrashFolder == null) return null;
        try
        {
            Directory.CreateDirectory(CrashFolder);
            // Two threads failing in the same millisecond must not share a file.
            var file = Path.Combine(CrashFolder, $"crash-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid().ToString("N")[..8]}.txt");
            File.WriteAllText(file,
                $"time (UTC): {DateTime.UtcNow:O}\nprocess: {Environment.ProcessId}\nthread: {Environment.CurrentManagedThreadId} {Thread.CurrentThread.Name}\n\n{error}\n");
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
