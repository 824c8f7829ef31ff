/*
 * Runs a ToastManager of its own on the test host's panel root and checks queueing, timing and
 * stacking. The constructor calls Init and then hooks Update to MonoManager.OnUpdate, so stepping
 * the host drives the toasts; Dispose unhooks it before the host goes away. OnScreen reads the
 * visible toasts back from the scene.
 */
using Pivra.Core;
using Pivra.Engine.UI;
using Pivra.UI;

namespace Pivra.Tests.UI;

[Collection(MainThreadCollection.Name)]
public sealed class ToastManagerTests : IDisposable
{
    private readonly PanelTestHost host = new();
    private readonly ToastManager toasts = new();

    public ToastManagerTests()
    {
        toasts.Init(host.Panels.Root);
        MonoManager.OnUpdate += toasts.Update;
    }

    public void Dispose()
    {
        // The event outlives this instance, so a handler left on it would keep updating toasts
        // under a disposed host.
        MonoManager.OnUpdate -= toasts.Update;
        host.Dispose();
    }

    private string[] OnScreen() => host.Panels.Root.Children
        .Where(c => c.Name == "Toast")
        .Select(c => c.Find("Text")!.GetComponent<Text>()!.Value).ToArray();

    [Fact]
    public void ToastsComeUpOneAtATimeInOrderEachForItsOwnDuration()
    {
        toasts.Show("一", 1f);
        toasts.Show("二", 0.5f);
        var seen = new List<(string Text, double At)>();
        string last = "";
        // Forty frames of 0.1 s give 4 s of game time, enough for both toasts (1.5 s) and their
        // start-up frames. Only changes are recorded, and the empty entry between the two shows
        // that the first was gone before the second came.
        for (int frame = 0; frame < 40; frame++)
        {
            host.App.Host.Step(0.1f);
            var now = OnScreen();
            Assert.True(now.Length <= 1);
            string current = now.Length == 1 ? now[0] : "";
            if (current != last) seen.Add((current, Engine.Timing.GameTime.Time));
            last = current;
        }
        Assert.Equal(["一", "", "二", ""], seen.Select(s => s.Text));
        // On screen for the duration plus the frame or two the routine takes to start.
        Assert.InRange(seen[1].At - seen[0].At, 1.0, 1.35);
        Assert.InRange(seen[3].At - seen[2].At, 0.5, 0.85);
        Assert.False(toasts.Showing);
    }

    [Fact]
    public void ToastComesUpAboveEveryPanelWithItsAuthoredLayout()
    {
        host.Panels.Show<FloatingPanel>(true, "t", "x");
        toasts.Show("连接成功", 5f);
        host.Step();
        // The last child of the root is the topmost one, so the toast must come after the panel
        // shown before it.
        var toast = host.Panels.Root.Children[^1];
        Assert.Equal("Toast", toast.Name);
        Assert.Equal(new System.Numerics.Vector2(0, 540), toast.Transform.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(920, 140), toast.Transform.SizeDelta);
    }

    [Fact]
    public void UpdateBeforeInitFailsClearly()
    {
        MonoManager.OnUpdate -= toasts.Update;
        var fresh = new ToastManager();
        // Queueing before Init is accepted; the error comes only when Update has a toast to bring
        // up.
        fresh.Show("x", 1f);
        var e = Assert.Throws<InvalidOperationException>(fresh.Update);
        Assert.Contains("Init", e.Message);
    }
}
