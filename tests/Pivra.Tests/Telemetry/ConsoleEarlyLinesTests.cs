/*
 * Logs lines first and opens a console afterwards, to check which of the log's kept lines it takes
 * over and in what order. The log's memory is shared by the process, so each test marks its lines
 * with a fresh GUID and filters by it.
 */
using Pivra.Core;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Console = Pivra.Telemetry.Console;

namespace Pivra.Tests.Telemetry;

/// <summary>A console that starts after lines were written (with the app, or later by the developer key) shows the recent ones.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class ConsoleEarlyLinesTests : IDisposable
{
    private readonly LogCapture capture;
    private readonly HeadlessHost host;
    private Console? console;

    public ConsoleEarlyLinesTests()
    {
        TestApp.Ensure();
        capture = new LogCapture();
        host = new HeadlessHost();
    }

    /// <summary>
    /// The host is bound to the thread running Dispose before the scene is touched, and the console
    /// is destroyed while its host still exists.
    /// </summary>
    public void Dispose()
    {
        host.BindToCallingThread();
        console?.SceneObject.Destroy();
        host.Dispose();
        capture.Dispose();
    }

    /// <summary>
    /// The step lets the new console start and take in the kept lines. The result is a copy, so
    /// lines logged later do not appear in it.
    /// </summary>
    private List<string> Opened()
    {
        console = SceneBuilder.AddConsole(host.Scene);
        host.Step();
        return [.. console.entrieList.Select(e => e.message)];
    }

    [Fact]
    public void Lines_written_before_the_console_started_are_in_it_in_order_and_new_ones_follow()
    {
        string early = "early " + Guid.NewGuid();
        Log.Info(early + " 1");
        Log.Warning(early + " 2");

        var shown = Opened();
        Log.Info(early + " 3");
        host.Step();

        Assert.Equal([early + " 1", early + " 2"], shown.Where(m => m.StartsWith(early, StringComparison.Ordinal)));
        Assert.Equal([early + " 1", early + " 2", early + " 3"], console!.entrieList.Select(e => e.message).Where(m => m.StartsWith(early, StringComparison.Ordinal)));
        Assert.Equal(LogLevel.Warning, console.entrieList.Single(e => e.message == early + " 2").type);
    }

    [Fact]
    public void Only_the_last_thousand_lines_before_it_are_kept()
    {
        string early = "early " + Guid.NewGuid() + " ";
        for (int i = 0; i < 1500; i++) Log.Info(early + i);

        var shown = Opened().Where(m => m.StartsWith(early, StringComparison.Ordinal)).ToList();

        Assert.Equal(1000, shown.Count);
        Assert.Equal(early + 500, shown[0]);
        Assert.Equal(early + 1499, shown[^1]);
    }
}
