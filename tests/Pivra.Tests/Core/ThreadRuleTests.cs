#if DEBUG
using Pivra.Core;
using Pivra.Tests.UI;
using Pivra.UI;

namespace Pivra.Tests.Core;

/// <summary>The debug build's thread rule at the app's main-thread members: the event bus, the panels and the toasts.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class ThreadRuleTests : IDisposable
{
    private readonly PanelTestHost host = new();
    private readonly Messenger bus = new();

    public void Dispose()
    {
        host.App.Host.BindToCallingThread();
        foreach (var panel in host.Panels.CreateList.ToList()) host.Panels.Destroy(panel);
        host.Dispose();
    }

    public static TheoryData<string, Action<ThreadRuleTests>> EntryPoints() => new()
    {
        { "Messenger.Add", t => t.bus.Add("Ping", () => { }) },
        { "Messenger.Remove", t => t.bus.Remove("Ping", t.Listener) },
        { "Messenger.Broadcast", t => t.bus.Broadcast("Ping") },
        { "PanelManager.Show", t => t.host.Panels.Show<WaitingPanel>(false) },
        { "PanelManager.Hide", t => t.host.Panels.Hide(t.host.Panels.ShowList[0]) },
        { "PanelManager.Destroy", t => t.host.Panels.Destroy(t.host.Panels.ShowList[0]) },
        { "ToastManager.Show", _ => new ToastManager().Show("hello", 1) },
    };

    private void Listener()
    {
    }

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void AMainThreadMemberFailsOnAWorkerAndTheSameCallPassesOnTheHostsThread(string member, Action<ThreadRuleTests> call)
    {
        bus.Add("Ping", Listener);
        host.Panels.Show<FloatingPanel>(false);
        Exception? error = null;
        var worker = new Thread(() =>
        {
            try { call(this); }
            catch (Exception e) { error = e; }
        }) { Name = "test worker" };
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        var failure = Assert.IsType<InvalidOperationException>(error);
        Assert.StartsWith($"{member} is main-thread only, but was called on thread ", failure.Message);
        Assert.Contains("\"test worker\"", failure.Message);

        call(this);
        host.Step();
    }
}
#endif
