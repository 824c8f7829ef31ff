using Pivra.Core;
using Pivra.Engine.UI;
using Pivra.UI;

namespace Pivra.Tests.UI;

/// <summary>A frame-loop host with a screen canvas and a panel manager of its own, driven by the frame loop.</summary>
public sealed class PanelTestHost : IDisposable
{
    public PanelTestHost()
    {
        App = new FrameLoopHost();
        var root = App.Scene.Create("Canvas_UI");
        root.AddComponent<Canvas>();
        Panels = new PanelManager(root);
        MonoManager.OnUpdate += Panels.OnUpdate;
        savedOrientation = Context.Orientation.value;
    }

    private readonly int savedOrientation;

    public FrameLoopHost App { get; }
    public PanelManager Panels { get; }

    public void Step(int frames = 1) => App.Step(frames);

    public void Dispose()
    {
        MonoManager.OnUpdate -= Panels.OnUpdate;
        Context.Orientation.value = savedOrientation;
        App.Dispose();
    }
}
