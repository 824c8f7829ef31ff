/*
 * Checks how CrashReporter starts a platform's crash package and how it writes crash files of its
 * own. Each test builds a reporter from a host profile and the shared settings, calls Init with a
 * folder, then reads the host's recorded calls, the reporter's properties or the files on disk.
 * The simulated hosts note package calls as strings in one list, so a single comparison checks
 * order, arguments and count. On the desktop profile no package starts, which leaves the crash
 * files and the log to look at.
 */
using Pivra.Device;
using Pivra.Device.Android;
using Pivra.Engine.Platform;
using Pivra.Telemetry;

namespace Pivra.Tests.Telemetry;

[Collection(MainThreadCollection.Name)]
public sealed class CrashReporterTests : IDisposable
{
    /// <summary>
    /// The second and third values are the Android and iOS crash ids. They differ, so a start with
    /// the other platform's id fails the comparison.
    /// </summary>
    private static readonly TelemetrySettings Settings = new("5f8e2c41a7b93d06e1c47a2b", "3a9f1c7e52", "b84d0e6f19", "");
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a random folder name of its own.
    /// The folder is only named here, not created.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pivra-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test may end without a folder at this path, and deleting a missing directory would
        // throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void OnAndroidThePackageStartsInDebugModeWithTheAndroidId()
    {
        var android = new SimulatedAndroidHost();
        var reporter = new CrashReporter(new HostProfile(HostKind.Android, android, "127.0.0.1", "255.255.255.0"), Settings);
        reporter.Init(folder);
        // The repeated call sets the debug mode again but adds no second Start, so the list has
        // three entries, not four.
        reporter.Init(folder);
        Assert.True(reporter.DebugMode);
        Assert.Equal("3a9f1c7e52", reporter.StartedAppId);
        // Started once however often the start is asked for.
        Assert.Equal(["crashReport.SetDebugMode True", "crashReport.Start 3a9f1c7e52", "crashReport.SetDebugMode True"], android.Calls);
    }

    [Fact]
    public void OnIOSThePackageStartsWithTheIOSIdAndElsewhereNothingStarts()
    {
        var ios = new RecordingIOSHost();
        var onIOS = new CrashReporter(AnalyticsTests.IOSProfile(ios), Settings);
        onIOS.Init(folder);
        Assert.Equal(["crashReport.SetDebugMode True", "crashReport.Start b84d0e6f19"], ios.Calls);

        // Without a package, Init still sets the debug mode and keeps the folder, while the
        // started id stays null.
        var desktop = new CrashReporter(HostProfile.Desktop, Settings);
        desktop.Init(folder);
        Assert.True(desktop.DebugMode);
        Assert.Null(desktop.StartedAppId);
        Assert.Equal(folder, desktop.CrashFolder);
    }

    [Fact]
    public void AnAppIdOfTheWrongFormStartsNothingButTheCrashFilesStillCome()
    {
        var android = new SimulatedAndroidHost();
        // Nine characters, one short of the ten hex digits that the shipped ids are checked for.
        var reporter = new CrashReporter(new HostProfile(HostKind.Android, android, "127.0.0.1", "255.255.255.0"),
            Settings with { AndroidCrashAppId = "3a9f1c7e5" });
        using var log = new LogCapture();
        reporter.Init(folder);
        Assert.Null(reporter.StartedAppId);
        Assert.Equal(["crashReport.SetDebugMode True"], android.Calls);
        Assert.Contains(TelemetrySettings.AndroidCrashAppIdKey, Assert.Single(log.Errors));
        Assert.NotNull(reporter.Report(new InvalidOperationException("boom")));
    }

    [Fact]
    public void AnUnhandledErrorOfAWorkerThreadIsLoggedAndWrittenToACrashFile()
    {
        var reporter = new CrashReporter(HostProfile.Desktop, Settings);
        reporter.Init(folder);
        // Opened after Init, so the two errors counted at the end come from the two failures
        // alone.
        using var log = new LogCapture();
        Exception error;
        // Thrown and caught, not just constructed, because an exception gets its stack trace only
        // when it is thrown.
        try { throw new InvalidOperationException("camera gone"); }
        catch (Exception e) { error = e; }
        // Two failures at once, on two threads, as the runtime raises them: each gets its own file.
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
            reporter.OnUnhandledError(null, new UnhandledExceptionEventArgs(error, isTerminating: true))) { Name = "reader " + i }).ToList();
        // The handler is called directly with the event's arguments, since a really unhandled
        // exception would end the test process.
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        var files = Directory.GetFiles(folder);
        Assert.Equal(2, files.Length);
        Assert.All(files, f => Assert.Contains("System.InvalidOperationException: camera gone", File.ReadAllText(f)));
        // The thread's name must reach the file, so a crash can be traced to its thread.
        Assert.Contains(files, f => File.ReadAllText(f).Contains("reader 0"));
        Assert.All(log.Errors, e => Assert.StartsWith("camera gone ", e));
        Assert.Equal(2, log.Errors.Count);
    }

    [Fact]
    public void CrashFileThatCannotBeWrittenIsReportedInTheLogOnly()
    {
        // A file at the folder's path makes it impossible to create the directory or write into
        // it.
        File.WriteAllText(folder, "a file where the folder should be");
        try
        {
            var reporter = new CrashReporter(HostProfile.Desktop, Settings);
            reporter.Init(folder);
            using var log = new LogCapture();
            Assert.Null(reporter.Report(new InvalidOperationException("boom")));
            Assert.Equal(2, log.Errors.Count);
        }
        finally
        {
            // Dispose removes only a directory, so the blocking file has to be deleted here.
            File.Delete(folder);
        }
    }

    [Fact]
    public void TheShippedSettingsHoldKeysOfTheRightFormAndNoCloudLogService()
    {
        // The unusual prefix keeps environment variables set on the machine from replacing the
        // values of the settings file.
        var shipped = TelemetrySettings.From(Pivra.Engine.Settings.BuildSettings.Load(DeviceSettings.File, environmentPrefix: "PIVRA_TEST_UNSET_"));
        Assert.True(TelemetrySettings.IsHex(shipped.AnalyticsAppKey, 24));
        Assert.True(TelemetrySettings.IsHex(shipped.AndroidCrashAppId, 10));
        Assert.True(TelemetrySettings.IsHex(shipped.IOSCrashAppId, 10));
        Assert.Equal("", shipped.CloudLogService);
    }
}
