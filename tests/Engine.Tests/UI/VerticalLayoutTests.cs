/*
 * Checks where VerticalLayout puts the children of a list, in a scene run by a headless host. Each
 * test builds the list through List, adds children through Entry, runs a layout pass by stepping
 * the host or calling Apply, and reads the result through Edges. The expected numbers rest on what
 * List sets: 10 above the first row, 20 below the last and 5 between rows.
 */
using System.Numerics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.Engine.Tests.UI;

public sealed class VerticalLayoutTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private (SceneObject List, VerticalLayout Layout) List()
    {
        var list = host.Scene.Create("list");
        list.Transform.AnchorMin = list.Transform.AnchorMax = new Vector2(0.5f, 1);
        list.Transform.Pivot = new Vector2(0.5f, 1);
        list.Transform.SizeDelta = new Vector2(400, 10);
        var layout = list.AddComponent<VerticalLayout>();
        layout.PaddingTop = 10;
        layout.PaddingBottom = 20;
        layout.Spacing = 5;
        return (list, layout);
    }

    private SceneObject Entry(SceneObject list, float height, Vector2? pivot = null)
    {
        var entry = host.Scene.Create("entry", list);
        entry.Transform.SizeDelta = new Vector2(100, height);
        entry.Transform.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        // Pooled entries come back at position 0.
        entry.Transform.AnchoredPosition = Vector2.Zero;
        return entry;
    }

    /// <summary>
    /// Y grows upwards in the world, so each edge is subtracted from the list's top. The distances
    /// then grow downwards and do not depend on the entry's pivot.
    /// </summary>
    private static (float Top, float Bottom, float CentreX) Edges(SceneObject list, SceneObject entry)
    {
        var listTop = list.Transform.WorldRect.Max.Y;
        var r = entry.Transform.WorldRect;
        return (listTop - r.Max.Y, listTop - r.Min.Y, r.Center.X - list.Transform.WorldRect.Center.X);
    }

    [Fact]
    public void ActiveEntriesStackFromTheTopInSiblingOrderAndHiddenOnesTakeNoRow()
    {
        var (list, layout) = List();
        layout.FitHeight = true;
        var a = Entry(list, 50);
        var hidden = Entry(list, 70);
        hidden.SetActive(false);
        var b = Entry(list, 30, new Vector2(0, 0));
        var c = Entry(list, 40, new Vector2(1, 1));

        host.Step();

        // After the top padding, a spans 10 to 60; 5 of spacing puts b at 65 to 95 and c at 100 to
        // 140. The hidden 70 adds neither height nor spacing, and 140 plus the bottom 20 makes the
        // list 160.
        Assert.Equal((10f, 60f, 0f), Edges(list, a));
        Assert.Equal((65f, 95f, 0f), Edges(list, b));
        Assert.Equal((100f, 140f, 0f), Edges(list, c));
        Assert.Equal(160f, list.Transform.Size.Y);
    }

    [Fact]
    public void AnEntryMovedToTheFrontTakesTheFirstRowAtTheNextPass()
    {
        var (list, _) = List();
        var a = Entry(list, 50);
        var b = Entry(list, 50);
        host.Step();

        b.SetAsFirstSibling();
        b.Transform.AnchoredPosition = Vector2.Zero;
        host.Step();

        Assert.Equal(10f, Edges(list, b).Top);
        Assert.Equal(65f, Edges(list, a).Top);
        // FitHeight was not switched on here, so the list keeps its own 10 although the rows reach
        // beyond it.
        Assert.Equal(10f, list.Transform.Size.Y);
    }

    [Fact]
    public void ExpandWidthStretchesEntriesInsideTheSidePadding()
    {
        var (list, layout) = List();
        layout.ExpandWidth = true;
        layout.PaddingSide = 25;
        var a = Entry(list, 50);

        layout.Apply();

        // The list is 400 wide, less 25 on both sides.
        Assert.Equal(350f, a.Transform.Size.X);
        Assert.Equal(0f, Edges(list, a).CentreX);
    }
}
