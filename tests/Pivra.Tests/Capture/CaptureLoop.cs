using System.Collections.Concurrent;
using Pivra.Core;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;

namespace Pivra.Tests.Capture;

/// <summary>
/// A headless host whose scene carries the frame loop, with every log line collected (from any thread). Disposing
/// fails the test on an error line it did not expect.
/// </summary>
internal sealed class CaptureLoop : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> lines = new();
    private bool errorsExpected;

    public CaptureLoop()
    {
        Log.AddSink(this);
        Host = new HeadlessHost();
        Loop = Host.Scene.Create("MonoManager").AddComponent<MonoManager>();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public MonoManager Loop { get; }

    public IReadOnlyList<string> Lines => lines.Select(l => l.Text).ToList();

    public IReadOnlyList<string> Errors => lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    /// <summary>Marks error lines as part of the test, which checks them itself.</summary>
    public IReadOnlyList<string> ExpectErrors()
    {
        errorsExpected = true;
        return Errors;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps frames until the condition holds, sleeping a little between frames, for at most the given seconds of real time.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10) => Wait.Until(condition, seconds, () =>
    {
        Host.Step();
        Thread.Sleep(5);
    });

    public void Write(LogLevel level, string text) => lines.Enqueue((level, text));

    public void Dispose()
    {
        Host.BindToCallingThread();
        Loop.SceneObject.Destroy();
        Host.Dispose();
        Log.RemoveSink(this);
        if (!errorsExpected && Errors.Count > 0)
            throw new Xunit.Sdk.XunitException("Unexpected error lines:\n" + string.Join("\n", Errors));
    }
}
