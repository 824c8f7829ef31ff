#if DEBUG
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;
using Pivra.Engine.Web;
using EngineResources = Pivra.Engine.Resources.Resources;
using SceneGraph = Pivra.Engine.Scene.Scene;

namespace Pivra.Engine.Tests.Diagnostics;

/// <summary>The debug build's thread rule: main-thread members fail when a worker reaches them while a host lives.</summary>
public sealed class ThreadGuardTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Probe : Component;

    public static TheoryData<string, Action<SceneGraph>> EntryPoints() => new()
    {
        { "Scene.Create", s => s.Create("made") },
        { "SceneObject.SetActive", s => s.Roots[0].SetActive(false) },
        { "SceneObject.SetParent", s => s.Roots[0].SetParent(s.Roots[1]) },
        { "SceneObject.SetSiblingIndex", s => s.Roots[1].SetAsFirstSibling() },
        { "SceneObject.AddComponent", s => s.Roots[0].AddComponent<Probe>() },
        { "SceneObject.Destroy", s => s.Roots[0].Destroy() },
        { "Component.Enabled", s => s.Roots[0].GetComponent<Probe>()!.Enabled = false },
        { "Component.StartRoutine", s => s.Roots[0].GetComponent<Probe>()!.StartRoutine(Steps()) },
        { "Texture2D.Apply", _ => new Texture2D(2, 2).Fill(Color.White) },
        { "RenderTarget.ReadPixels", _ => new RenderTarget(2, 2).ReadPixels(new byte[16]) },
        { "Resources.Load", _ => EngineResources.Load<Texture2D>("Textures/none") },
        { "WebRequest.Completed", _ => WebRequest.Head("http://127.0.0.1:9/").Abort() },
    };

    private static IEnumerator<object?> Steps()
    {
        yield return null;
    }

    private SceneGraph Populated()
    {
        host.Scene.Create("first").AddComponent<Probe>();
        host.Scene.Create("second");
        return host.Scene;
    }

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void AMainThreadMemberFailsOnAWorkerNamingItselfAndTheThread(string member, Action<SceneGraph> call)
    {
        var scene = Populated();
        var error = Assert.IsType<InvalidOperationException>(OnWorker(() => call(scene)));
        Assert.StartsWith($"{member} is main-thread only, but was called on thread ", error.Message);
        Assert.Contains("(\"test worker\")", error.Message);
        Assert.Contains($"the main thread is {Environment.CurrentManagedThreadId}", error.Message);
    }

    [Fact]
    public void TheSameMembersPassOnTheHostsThread()
    {
        var scene = Populated();
        foreach (var row in EntryPoints())
        {
            var call = (Action<SceneGraph>)row[1];
            try
            {
                call(scene);
            }
            catch (InvalidOperationException e) when (e.Message.Contains("main-thread only", StringComparison.Ordinal))
            {
                Assert.Fail($"{row[0]} failed on the host's thread: {e.Message}");
            }
            catch (Exception)
            {
                // A missing file or a refused port is the member's own business; only the thread rule is tested here.
            }
        }
    }

    [Fact]
    public void EachHostKeepsItsOwnThreadAndAnEndedHostNoLongerVouchesForIt()
    {
        HeadlessHost? second = null;
        var made = new ManualResetEventSlim();
        var next = new ManualResetEventSlim();
        Exception? whileAlive = new InvalidOperationException("not run"), afterEnd = null;
        var worker = new Thread(() =>
        {
            second = new HeadlessHost();
            whileAlive = Catch(() => host.Scene.Create("from the second host's thread"));
            made.Set();
            next.Wait(TimeSpan.FromSeconds(10));
            afterEnd = Catch(() => host.Scene.Create("after the second host ended"));
        }) { Name = "test worker" };
        worker.Start();
        Assert.True(made.Wait(TimeSpan.FromSeconds(10)));
        // The first host's thread still passes beside the second host.
        host.Scene.Create("from the first host's thread");
        second!.Dispose();
        next.Set();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Null(whileAlive);
        Assert.Contains("Scene.Create is main-thread only", Assert.IsType<InvalidOperationException>(afterEnd).Message);
    }

    [Fact]
    public void SteppingAHostFromAnotherThreadMovesItsMainThreadThere()
    {
        Exception? before = null, after = new InvalidOperationException("not run");
        var worker = new Thread(() =>
        {
            before = Catch(() => host.Scene.Create("before the step"));
            host.Step();
            after = Catch(() => host.Scene.Create("after the step"));
        }) { Name = "test worker" };
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.IsType<InvalidOperationException>(before);
        Assert.Null(after);
        // The test's own thread is now the one off the host's thread, until it takes the host back.
        Assert.Throws<InvalidOperationException>(() => host.Scene.Create("from the old thread"));
        Assert.False(Log.IsMainThread);
        host.BindToCallingThread();
        Assert.True(Log.IsMainThread);
        host.Scene.Create("back on the test thread");
    }

    private static Exception? OnWorker(Action call)
    {
        Exception? error = null;
        var worker = new Thread(() => error = Catch(call)) { Name = "test worker" };
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        return error;
    }

    private static Exception? Catch(Action call)
    {
        try
        {
            call();
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }
}
#endif
