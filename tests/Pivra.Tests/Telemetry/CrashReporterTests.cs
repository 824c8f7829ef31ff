using Pivra.Telemetry;

namespace Pivra.Tests.Telemetry;

[Collection(MainThreadCollection.Name)]
public sealed class CrashReporterTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pivra-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void UnhandledErrorIsLoggedAndWrittenToACrashFile()
    {
        var reporter = new CrashReporter();
        reporter.Init(folder);
        using var log = new LogCapture();
        Exception error;
        try { throw new InvalidOperationException("camera gone"); }
        catch (Exception e) { error = e; }
        var file = reporter.Report(error);
        Assert.True(reporter.DebugMode);
        Assert.NotNull(file);
        Assert.StartsWith(folder, file);
        Assert.Contains("System.InvalidOperationException: camera gone", File.ReadAllText(file));
        Assert.StartsWith("camera gone ", Assert.Single(log.Errors));
    }

    [Fact]
    public void CrashFileThatCannotBeWrittenIsReportedInTheLogOnly()
    {
        File.WriteAllText(folder, "a file where the folder should be");
        try
        {
            var reporter = new CrashReporter();
            reporter.Init(folder);
            using var log = new LogCapture();
            Assert.Null(reporter.Report(new InvalidOperationException("boom")));
            Assert.Equal(2, log.Errors.Count);
        }
        finally
        {
            File.Delete(folder);
        }
    }
}
