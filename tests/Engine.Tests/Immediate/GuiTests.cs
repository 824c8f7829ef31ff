/*
 * Draws immediate-mode windows through a component whose Draw action each test replaces, then
 * inspects the items the pass left in Gui.Drawn. A test sets Draw, steps the host so that OnGui
 * runs, finds controls by kind and text, and aims pointer input at their rectangles. Input queued
 * on the host takes effect in the next step, so each press, move or release is followed by one.
 * Two tests add a canvas button to see which presses get past a window.
 */
using System.Numerics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Immediate;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.Engine.Tests.Immediate;

/// <summary>The immediate-mode UI on a 540 x 960 headless screen: layout, input, scrolling, and what lies below it.</summary>
public sealed class GuiTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GuiScript script;

    public GuiTests() => script = host.Scene.Create("gui").AddComponent<GuiScript>();

    public void Dispose() => host.Dispose();

    private sealed class GuiScript : Component
    {
        public Action? Draw { get; set; }

        protected internal override void OnGui() => Draw?.Invoke();
    }

    /// <summary>
    /// Finds the one item of that kind and text in the last pass. Single throws when there is none
    /// or more than one, so a lookup also asserts that the control was drawn exactly once.
    /// </summary>
    private GuiItem Item(GuiItemKind kind, string text) => Gui.Drawn.Single(i => i.Kind == kind && i.Text == text);

    /// <summary>
    /// Allows 0.01 on each side so that rounding in the layout does not count as leaving the
    /// window.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f
        && inner.X + inner.Width <= outer.X + outer.Width + 0.01f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.01f;

    /// <summary>
    /// Only sets what the next pass draws; the host has to be stepped before the new width shows in
    /// Gui.Drawn.
    /// </summary>
    private void Row(float windowWidth)
    {
        script.Draw = () => Gui.Window(0, new Rect(10, 10, windowWidth, 200), _ =>
        {
            Gui.BeginHorizontal();
            Gui.Button("Clear");
            Gui.Toggle(false, "Warning");
            Gui.Toggle(false, "Detail", GuiWidth.Stretch);
            Gui.Button(">");
            Gui.EndHorizontal();
        }, "W");
    }

    [Fact]
    public void AStretchedControlTakesTheFreeWidthOfItsRowAndANarrowRowGoesOnBelowInsteadOfCuttingOff()
    {
        Row(500);
        host.Step();
        var clear = Item(GuiItemKind.Button, "Clear").Rect;
        var detail = Item(GuiItemKind.Toggle, "Detail").Rect;
        var next = Item(GuiItemKind.Button, ">").Rect;
        Assert.Equal(clear.Y, next.Y);
        // The window's content runs from 16 to 504; the last control ends there, the stretched one fills the gap.
        Assert.Equal(504, next.X + next.Width, 0.01f);
        // Neighbouring controls stand 4 apart, so the stretched toggle ends 4 before the last
        // button.
        Assert.Equal(next.X - 4, detail.X + detail.Width, 0.01f);
        Assert.True(detail.Width > Item(GuiItemKind.Toggle, "Warning").Rect.Width);

        // Too narrow for the four controls side by side: they must all stay inside the window, on
        // more than one row.
        Row(120);
        host.Step();
        var window = Item(GuiItemKind.Window, "W").Rect;
        var controls = Gui.Drawn.Where(i => i.Kind is GuiItemKind.Button or GuiItemKind.Toggle).ToList();
        Assert.Equal(4, controls.Count);
        Assert.All(controls, c => Assert.True(Inside(window, c.Rect), $"{c.Text} at {c.Rect} leaves {window}"));
        Assert.True(controls.Select(c => c.Rect.Y).Distinct().Count() > 1);
    }

    [Fact]
    public void AButtonClicksOnlyWhenPressedAndReleasedOverIt()
    {
        int clicks = 0;
        script.Draw = () => Gui.Window(0, new Rect(0, 0, 300, 300), _ =>
        {
            if (Gui.Button("Go")) clicks++;
        }, "W");
        host.Step();
        var go = Item(GuiItemKind.Button, "Go").Rect;
        // Inside the window but well below the button, so only the button's own bounds decide the
        // result.
        var off = new Vector2(150, 250);

        host.Tap(go.Center);
        host.Step();
        Assert.Equal(1, clicks);

        // Two half clicks: pressed on the button and released off it, then pressed off it and
        // released on it. Neither may add to the one click from the tap.
        host.PointerDown(go.Center);
        host.Step();
        host.PointerUp(off);
        host.Step();
        host.PointerDown(off);
        host.Step();
        host.PointerUp(go.Center);
        host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AScrollAreaFillsWhatTheWindowLeavesKeepsItsOffsetInReachAndScrollsByTheWheel()
    {
        // Far beyond the content's end, to see the offset brought back within range.
        var offset = new Vector2(0, 100_000);
        script.Draw = () => Gui.Window(0, new Rect(0, 0, 400, 300), _ =>
        {
            // The returned offset is stored and passed in again on the next pass; without that the
            // view could not scroll.
            offset = Gui.BeginScrollView(offset);
            for (int i = 0; i < 50; i++) Gui.Label("line " + i);
            Gui.EndScrollView();
            // Comes after the scroll area yet must still fit, so the area has to leave room for it
            // and the gap of 4.
            Gui.Button("below");
        }, "W");
        host.Step();
        var view = Gui.Drawn.Single(i => i.Kind == GuiItemKind.ScrollView).Rect;
        var below = Item(GuiItemKind.Button, "below").Rect;
        Assert.Equal(below.Y - 4, view.Y + view.Height, 0.01f);
        // Far past the end: the last line shows at the bottom; the next pass's offset is back in reach.
        var last = Item(GuiItemKind.Label, "line 49");
        Assert.True(last.Visible);
        Assert.Equal(view.Y + view.Height, last.Rect.Y + last.Rect.Height, 0.5f);
        Assert.False(Item(GuiItemKind.Label, "line 0").Visible);
        host.Step();
        float end = offset.Y;
        Assert.True(end < 100_000);

        host.PointerMove(view.Center);
        // Turning the wheel by +1 moves towards the top, which makes the offset smaller and takes
        // the last line out of view.
        host.Scroll(new Vector2(0, 1));
        host.Step();
        Assert.True(offset.Y < end);
        Assert.False(Item(GuiItemKind.Label, "line 49").Visible);
    }

    [Fact]
    public void DraggingTheScrollBarDownTheWholeTrackReachesTheEnd()
    {
        var offset = Vector2.Zero;
        script.Draw = () => Gui.Window(0, new Rect(0, 0, 400, 300), _ =>
        {
            offset = Gui.BeginScrollView(offset);
            for (int i = 0; i < 50; i++) Gui.Label("line " + i);
            Gui.EndScrollView();
        }, "W");
        host.Step();
        var view = Gui.Drawn.Single(i => i.Kind == GuiItemKind.ScrollView).Rect;
        // With the offset at zero the thumb sits at the top of the track, so a point 4 in from the
        // right edge and 2 down lies on it.
        var thumbTop = new Vector2(view.X + view.Width - 4, view.Y + 2);
        host.PointerDown(thumbTop);
        host.Step();
        // A drag by the view's full height is further than the thumb can travel, so this also
        // checks that the offset stops at the end.
        host.PointerMove(thumbTop + new Vector2(0, view.Height));
        host.Step();
        host.PointerUp(thumbTop + new Vector2(0, view.Height));
        host.Step();
        Assert.True(Item(GuiItemKind.Label, "line 49").Visible);
        Assert.False(Item(GuiItemKind.Label, "line 0").Visible);
        // The drag belongs to the scroll bar, so the window must not have moved along with it.
        Assert.Equal(0, Gui.Drawn.Single(i => i.Kind == GuiItemKind.Window).Rect.Y);
    }

    [Fact]
    public void APressOnAWindowNeverReachesTheCanvasBelowAndOneBesideItDoes()
    {
        var canvas = host.Scene.Create("Canvas").AddComponent<Canvas>();
        var obj = host.Scene.Create("full", canvas.SceneObject);
        obj.Transform.StretchToParent();
        obj.AddComponent<Image>();
        int canvasClicks = 0;
        obj.AddComponent<Button>().OnClick.AddListener(() => canvasClicks++);
        script.Draw = () => Gui.Window(0, new Rect(0, 0, 200, 200), _ => Gui.Label("over"), "W");
        // Clicks are handled before the GUI pass of their frame, so the window must have been
        // drawn once before the tap for it to be known as lying over the canvas.
        host.Step();
        host.Tap(new Vector2(100, 100));
        host.Step();
        Assert.Equal(0, canvasClicks);
        host.Tap(new Vector2(400, 600));
        host.Step();
        Assert.Equal(1, canvasClicks);
    }

    [Fact]
    public void ANewHostsFirstTapIsNotTakenByTheLastHostsWindow()
    {
        // Covers the first host's whole screen. The new host's tap comes before its own first GUI
        // pass, so a window remembered from the first host would swallow it.
        script.Draw = () => Gui.Window(0, new Rect(0, 0, 540, 960), _ => Gui.Label("everywhere"), "W");
        host.Step();
        using var next = new HeadlessHost();
        var canvas = next.Scene.Create("Canvas").AddComponent<Canvas>();
        var obj = next.Scene.Create("full", canvas.SceneObject);
        obj.Transform.StretchToParent();
        obj.AddComponent<Image>();
        int clicks = 0;
        obj.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        next.Tap(new Vector2(270, 480));
        next.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void MisuseFailsNamingTheCall()
    {
        // The exceptions are caught inside the pass and kept, so the checks can run after the
        // step; the null-forgiving reads below fail if a call did not throw.
        InvalidOperationException? outside = null, unopened = null;
        script.Draw = () =>
        {
            try { Gui.Button("x"); }
            catch (InvalidOperationException e) { outside = e; }
            Gui.Window(0, new Rect(0, 0, 100, 100), _ =>
            {
                try { Gui.EndScrollView(); }
                catch (InvalidOperationException e) { unopened = e; }
            }, "W");
        };
        host.Step();
        Assert.Contains("inside a window", outside!.Message);
        Assert.Contains("EndScrollView", unopened!.Message);
        // No pass is running once the step has returned, so opening a window here must throw as
        // well.
        Assert.Throws<InvalidOperationException>(() => Gui.Window(0, new Rect(0, 0, 10, 10), _ => { }, "outside a pass"));
    }
}
