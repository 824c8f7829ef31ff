using Pivra.Core;
using Pivra.Engine.Hosting;

namespace Pivra.Tests.Net;

/// <summary>A headless host with the frame-loop object, so work queued with MonoManager.Call runs when frames are stepped.</summary>
internal sealed class FrameLoop : IDisposable
{
    public FrameLoop()
    {
        Host = new HeadlessHost();
        Host.Scene.Create("MonoManager").AddComponent<MonoManager>();
    }

    public HeadlessHost Host { get; }

    /// <summary>Steps frames (a little real time apart, for the worker threads) until the condition holds; bounded.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 5) => Wait.Until(() =>
    {
        Host.Step();
        return condition();
    }, seconds);

    public void Dispose() => Host.Dispose();
}
