/*
 * Checks how log lines travel to two places: the sinks, read here through the capture, and the
 * listeners of the static MainThreadLine event, recorded in a list. The constructor binds the
 * test's thread as the main one and subscribes, and Dispose has to unsubscribe because the event
 * outlives the test. Lines from other threads should reach the sinks alone.
 */
using Pivra.Engine.Diagnostics;

namespace Pivra.Engine.Tests.Diagnostics;

public sealed class LogTests : IDisposable
{
    private readonly LogCapture capture = new();
    private readonly List<(string Text, string Stack, LogLevel Level)> raised = [];

    public LogTests()
    {
        // Has to run for each test, since the test's own thread must count as the main one for its
        // lines to be raised.
        Log.BindMainThread();
        Log.MainThreadLine += Record;
    }

    public void Dispose()
    {
        Log.MainThreadLine -= Record;
        capture.Dispose();
    }

    [Fact]
    public void LevelsCountAsTheConsoleAndTheCloudLogNumberAndNameThem()
    {
        Assert.Equal([0, 1, 2, 3, 4], new[] { LogLevel.Error, LogLevel.Assert, LogLevel.Warning, LogLevel.Log, LogLevel.Exception }.Select(l => (int)l));
        Assert.Equal(["Error", "Assert", "Warning", "Log", "Exception"],
            new[] { LogLevel.Error, LogLevel.Assert, LogLevel.Warning, LogLevel.Log, LogLevel.Exception }.Select(l => l.Name()));
        // The older name is the same level and never shows as a name of its own.
        Assert.Equal("Log", LogLevel.Normal.Name());
    }

    [Fact]
    public void MainThreadLinesAreRaisedWithTheirLevelAndStackTrace()
    {
        Exception error;
        // Thrown and caught rather than just constructed, because an exception has no stack trace
        // until it is thrown.
        try { throw new InvalidOperationException("camera gone"); }
        catch (Exception e) { error = e; }

        Log.Info("started");
        Log.Warning("slow");
        Log.Error("failed");
        Log.Assert("never null");
        Log.Exception(error);

        Assert.Equal(["started", "slow", "failed", "never null", "InvalidOperationException: camera gone"], raised.Select(r => r.Text));
        Assert.Equal([LogLevel.Log, LogLevel.Warning, LogLevel.Error, LogLevel.Assert, LogLevel.Exception], raised.Select(r => r.Level));
        Assert.Equal("", raised[0].Stack);
        Assert.Equal("", raised[1].Stack);
        // Errors and asserts carry the stack of the call that logged them, so this method's name
        // must be in it.
        Assert.Contains(nameof(MainThreadLinesAreRaisedWithTheirLevelAndStackTrace), raised[2].Stack);
        Assert.Contains(nameof(MainThreadLinesAreRaisedWithTheirLevelAndStackTrace), raised[3].Stack);
        Assert.Equal(error.StackTrace, raised[4].Stack);
        Assert.Equal(5, capture.Lines.Count);
    }

    [Fact]
    public void LinesFromAnotherThreadReachTheSinksButAreNotRaised()
    {
        var thread = new Thread(() => Log.Error("from a worker"));
        thread.Start();
        // The join makes sure the worker has written its line before the lists are read.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(raised);
        Assert.Equal("from a worker", Assert.Single(capture.At(LogLevel.Error)));
    }

    [Fact]
    public void AFailingListenerFailsNeitherTheWriterNorTheOtherListeners()
    {
        void Throw(string text, string stack, LogLevel level) => throw new InvalidOperationException("listener broke");
        // Removed and added again so that the throwing listener comes first; in the other order
        // the test would pass even if a failure cut off later listeners.
        Log.MainThreadLine -= Record;
        Log.MainThreadLine += Throw;
        Log.MainThreadLine += Record;
        try
        {
            Log.Info("still written");
        }
        finally
        {
            Log.MainThreadLine -= Throw;
        }
        // A single raised line also shows that the error about the broken listener goes to the
        // sinks without being raised to listeners again.
        Assert.Equal("still written", Assert.Single(raised).Text);
        Assert.StartsWith("log listener failed: listener broke", Assert.Single(capture.At(LogLevel.Error)));
    }

    private void Record(string text, string stack, LogLevel level) => raised.Add((text, stack, level));
}
