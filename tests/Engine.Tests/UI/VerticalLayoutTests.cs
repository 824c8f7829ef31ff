using System.Numerics;
using Pivra.Engine.Hosting;
using Pivra.Engine.UI;

namespace Pivra.Engine.Tests.UI;

public sealed class VerticalLayoutTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void ActiveChildrenStackFromTheTopAtTheirOwnHeightsAndTheContentFitsThem()
    {
        var viewport = host.Scene.Create("viewport");
        viewport.Transform.SizeDelta = new Vector2(800, 600);
        var content = host.Scene.Create("content", viewport);
        content.Transform.AnchorMin = new Vector2(0, 1);
        content.Transform.AnchorMax = Vector2.One;
        content.Transform.Pivot = new Vector2(0.5f, 1);
        content.Transform.SizeDelta = new Vector2(-40, 0);
        var layout = content.AddComponent<VerticalLayout>();
        layout.Spacing = 20;
        layout.PaddingTop = 10;
        layout.PaddingBottom = 30;
        foreach (var (name, height, active) in new[] { ("a", 100f, true), ("hidden", 500f, false), ("b", 60f, true), ("c", 100f, true) })
        {
            var child = host.Scene.Create(name, content);
            child.Transform.SizeDelta = new Vector2(123, height);
            child.Transform.LocalPosition = Vector3.Zero;
            child.SetActive(active);
        }

        host.Step();

        // World y of each child's top edge: the content's top is the viewport's top (600).
        Assert.Equal([590f, 470f, 390f], new[] { "a", "b", "c" }.Select(n => content.Find(n)!.Transform.WorldRect.Max.Y));
        Assert.All(new[] { "a", "b", "c" }, n => Assert.Equal(760, content.Find(n)!.Transform.WorldRect.Width));
        Assert.Equal(10 + 100 + 20 + 60 + 20 + 100 + 30, content.Transform.Size.Y);

        content.Find("b")!.Destroy();
        host.Step();
        Assert.Equal(470f, content.Find("c")!.Transform.WorldRect.Max.Y);
        Assert.Equal(10 + 100 + 20 + 100 + 30, content.Transform.Size.Y);
    }
}
