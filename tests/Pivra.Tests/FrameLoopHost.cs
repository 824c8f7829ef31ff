using Pivra.Core;
using Pivra.Engine.Hosting;
using Pivra.Engine.Scene;

namespace Pivra.Tests;

/// <summary>
/// A headless host whose scene carries the frame loop, with the log captured. Work left in the frame loop's queues
/// (the app's, which outlive a host) by earlier tests is drained by one frame before the test starts. Disposing fails
/// the test on any error line the test did not expect.
/// </summary>
public sealed class FrameLoopHost : IDisposable
{
    private bool errorsExpected;

    public FrameLoopHost()
    {
        TestApp.Ensure();
        Log = new LogCapture();
        Host = new HeadlessHost();
        Loop = Host.Scene.Create("MonoManager").AddComponent<MonoManager>();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public MonoManager Loop { get; }
    public LogCapture Log { get; }
    public Scene Scene => Host.Scene;

    /// <summary>Runs frames of the default length.</summary>
    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Marks error lines as part of the test; the test checks them itself.</summary>
    public IReadOnlyList<string> ExpectErrors()
    {
        errorsExpected = true;
        return Log.Errors;
    }

    public void Dispose()
    {
        var errors = Log.Errors;
        Log.Dispose();
        Host.Dispose();
        if (!errorsExpected && errors.Count > 0)
            throw new Xunit.Sdk.XunitException("Unexpected error lines:\n" + string.Join("\n", errors));
    }
}
