/*
 * Checks which calls a component gets, and in what order, as its object is activated, disabled,
 * stepped and destroyed. Every Tracer made by Add writes into the test's one calls list, so the
 * order across components can be read from it. Start and Update come from host.Step, so a test
 * must step before it expects them.
 */
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Scene;

namespace Pivra.Engine.Tests.Scene;

public sealed class ComponentOrderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> calls = [];

    public void Dispose() => host.Dispose();

    private sealed class Tracer : Component
    {
        public List<string> Calls { get; set; } = [];
        public string Name { get; set; } = "";
        public bool FailInStart { get; set; }

        protected internal override void Awake() => Calls.Add(Name + " awake");
        protected internal override void OnEnable() => Calls.Add(Name + " enable");
        protected internal override void Start()
        {
            Calls.Add(Name + " start");
            if (FailInStart) throw new InvalidOperationException("start failed");
        }
        protected internal override void Update() => Calls.Add(Name + " update");
        protected internal override void OnDisable() => Calls.Add(Name + " disable");
        protected internal override void OnDestroy() => Calls.Add(Name + " destroy");
    }

    private Tracer Add(SceneObject obj, string name, bool enabled = true)
    {
        // The list and name are set before the component is added, so a call made during
        // AddComponent is already recorded under the right name.
        var t = new Tracer { Calls = calls, Name = name, Enabled = enabled };
        obj.AddComponent(t);
        return t;
    }

    [Fact]
    public void AComponentLivesThroughAwakeEnableStartUpdateDisableDestroy()
    {
        var obj = host.Scene.Create("obj");
        Add(obj, "a");
        host.Step();
        host.Step();
        // Switching off and on gives a disable and an enable, but no second awake or start.
        obj.SetActive(false);
        obj.SetActive(true);
        // An enabled component is disabled before it is destroyed. The step that follows must not
        // update it any more.
        obj.Destroy();
        host.Step();

        Assert.Equal(["a awake", "a enable", "a start", "a update", "a update", "a disable", "a enable", "a disable", "a destroy"], calls);
    }

    [Fact]
    public void ComponentsUnderAnInactiveParentWakeOnlyWhenItActivatesAndGetNoDestroyIfTheyNeverWoke()
    {
        var parent = host.Scene.Create("parent");
        parent.SetActive(false);
        var child = host.Scene.Create("child", parent);
        Add(child, "c");
        host.Step();
        // The child is active itself, but its parent's state counts too, so not even awake is
        // called.
        Assert.Empty(calls);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(["c awake", "c enable", "c start", "c update"], calls);

        var never = host.Scene.Create("never");
        never.SetActive(false);
        Add(never, "n");
        never.Destroy();
        Assert.DoesNotContain(calls, c => c.StartsWith('n'));
    }

    [Fact]
    public void ADisabledComponentStillWakesWithItsObjectAndStartsWhenEnabled()
    {
        // This used to leave the component asleep for good: enabling it later gave it no calls at all.
        var obj = host.Scene.Create("obj");
        obj.SetActive(false);
        var t = Add(obj, "d", enabled: false);
        obj.SetActive(true);
        host.Step();
        // Awake depends on the object being active, while enable, start and update also wait for
        // the component to be enabled.
        Assert.Equal(["d awake"], calls);

        t.Enabled = true;
        host.Step();
        Assert.Equal(["d awake", "d enable", "d start", "d update"], calls);
    }

    [Fact]
    public void AFailingStartIsLoggedAndTheFrameGoesOn()
    {
        // A start call that threw used to escape the frame and stop the loop.
        using var log = new LogCapture();
        // The flag is set after adding but still in time, because Start runs only in the step
        // below.
        Add(host.Scene.Create("bad"), "bad").FailInStart = true;
        Add(host.Scene.Create("good"), "good");

        host.Step();

        // The good object was created after the failing one, and still gets its update in the same
        // frame.
        Assert.Contains("good update", calls);
        Assert.Contains(log.At(LogLevel.Error), l => l.StartsWith("start failed"));
    }
}
