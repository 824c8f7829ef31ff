/*
 * Checks how taps, drags, scrolling and keys reach buttons, toggles, scroll views, links and
 * components on a headless host. The host's input calls queue an event, and nothing reacts until
 * host.Step runs a frame, so a test queues input, steps, then asserts. AddButton wires each button
 * to append its name to the shared clicks list, whose content and order tell who was hit. xUnit
 * builds a new instance for each test case, so host, canvas and list start fresh. Positions are
 * written in canvas units and go through Px to become screen pixels.
 */
using System.Numerics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Input;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;
using InputState = Pivra.Engine.Input.Input;

namespace Pivra.Engine.Tests.UI;

/// <summary>Pointer and key input on a 540 x 960 headless screen (canvas 1080 x 1920, half a pixel a unit).</summary>
public sealed class PointerRoutingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Canvas canvas;
    private readonly List<string> clicks = [];

    public PointerRoutingTests() => canvas = host.Scene.Create("Canvas").AddComponent<Canvas>();

    public void Dispose() => host.Dispose();

    // A button centred at canvas (x, y) in units, 200 x 200.
    private Button AddButton(string name, SceneObject parent, float x, float y)
    {
        var obj = host.Scene.Create(name, parent);
        // Both anchors sit on the parent's lower left corner, so the anchored position is measured
        // from there and equals canvas units when the parent is the canvas itself.
        obj.Transform.AnchorMin = obj.Transform.AnchorMax = Vector2.Zero;
        obj.Transform.AnchoredPosition = new Vector2(x, y);
        obj.Transform.SizeDelta = new Vector2(200, 200);
        // The image is the graphic that the pointer lands on; the button reacts to hits on it.
        obj.AddComponent<Image>();
        var b = obj.AddComponent<Button>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    // Canvas units (y up) to screen pixels (y down).
    private static Vector2 Px(float x, float y) => new(x / 2, (1920 - y) / 2);

    /// <summary>
    /// Presses and releases that came between two frames are all taken, in their order; one that the frame already
    /// saw a change of the same key or pointer for (a second tap, a press after a release) waits for the next frame,
    /// with everything after it.
    /// </summary>
    [Fact]
    public void EveryPressAndReleaseBetweenTwoFramesIsTakenInOrderOneFrameApartWhereTheyWouldHideEachOther()
    {
        // Traced by frame: the first takes the tap on a and stops at the second tap of the same
        // pointer. The second takes the tap on b and the first tap of A, and stops at A's second
        // tap. The third takes that and the press and release on a. The last press is left for the
        // fourth, which ends with the pointer held and no click.
        AddButton("a", canvas.SceneObject, 500, 500);
        AddButton("b", canvas.SceneObject, 900, 900);
        host.Tap(Px(500, 500));
        host.Tap(Px(900, 900));
        host.TapKey(Key.A);
        host.TapKey(Key.A);
        host.PointerDown(Px(500, 500));
        host.PointerUp(Px(500, 500));
        host.PointerDown(Px(900, 900));

        var frames = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // The list grows over the whole test, so the count before the step marks where this
            // frame's clicks begin.
            int before = clicks.Count;
            host.Step();
            frames.Add($"{string.Join(",", clicks.Skip(before))}|{(InputState.GetKeyDown(Key.A) ? "A down" : "")}{(InputState.GetKeyUp(Key.A) ? " A up" : "")}|{(InputState.GetPointer() ? "held" : "")}");
        }

        Assert.Equal(["a||", "b|A down A up|", "a|A down A up|", "||held"], frames);
    }

    [Fact]
    public void ATapGoesToTheTopmostElementOnly()
    {
        // The squares overlap: below covers 400 to 600 on both axes, above covers 450 to 650. The
        // point 540 lies in both and goes to the later sibling, while 420 lies in the first alone.
        AddButton("below", canvas.SceneObject, 500, 500);
        AddButton("above", canvas.SceneObject, 550, 550);
        host.Tap(Px(540, 540));
        host.Step();
        host.Tap(Px(420, 420));
        host.Step();
        Assert.Equal(["above", "below"], clicks);
    }

    [Fact]
    public void AGraphicThatTakesNoInputLetsItThroughAndOneThatDoesBlocks()
    {
        AddButton("btn", canvas.SceneObject, 500, 500);
        var cover = host.Scene.Create("cover", canvas.SceneObject);
        // The cover fills the canvas and is created after the button, so it lies over it, and its
        // RaycastTarget alone decides whether the tap gets through.
        cover.Transform.StretchToParent();
        var image = cover.AddComponent<Image>();
        image.RaycastTarget = false;
        host.Tap(Px(500, 500));
        host.Step();
        image.RaycastTarget = true;
        host.Tap(Px(500, 500));
        host.Step();
        // One entry stands for the first tap; the second, made with RaycastTarget on, was stopped
        // by the cover and added nothing.
        Assert.Equal(["btn"], clicks);
    }

    [Fact]
    public void AClickNeedsTheReleaseOverThePressedButtonAndAChildTextPassesItToTheButton()
    {
        var button = AddButton("btn", canvas.SceneObject, 500, 500);
        var label = host.Scene.Create("Text", button.SceneObject);
        // Stretched over the whole button, the text is what the pointer hits first, so a press
        // counts for the button only if it is passed up from child to parent.
        label.Transform.StretchToParent();
        label.AddComponent<Text>().Value = "确定";

        host.PointerDown(Px(500, 500));
        host.Step();
        Assert.True(button.IsPressed);
        // The button ends at 600, so a release at 900 is outside it: the press is dropped and no
        // click is raised.
        host.PointerUp(Px(900, 900));
        host.Step();
        Assert.Empty(clicks);
        Assert.False(button.IsPressed);

        // Press and release are 100 units apart on each axis but both within 400 to 600, so this
        // still counts as a click.
        host.PointerDown(Px(450, 450));
        host.Step();
        host.PointerUp(Px(550, 550));
        host.Step();
        Assert.Equal(["btn"], clicks);
    }

    [Fact]
    public void ButtonsInAnInactiveOrDisabledStateTakeNoClicks()
    {
        var a = AddButton("a", canvas.SceneObject, 300, 300);
        var b = AddButton("b", canvas.SceneObject, 800, 800);
        // Two separate switches are covered: a has its whole object turned off, while b stays
        // active and visible but has Interactable off.
        a.SceneObject.SetActive(false);
        b.Interactable = false;
        host.Tap(Px(300, 300));
        host.Tap(Px(800, 800));
        host.Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void AHigherSortOrderCanvasTakesInputFirst()
    {
        AddButton("page", canvas.SceneObject, 500, 500);
        var popup = host.Scene.Create("Popup").AddComponent<Canvas>();
        // Both buttons cover the same spot on different canvases, so the tap has to be settled
        // between the canvases, not between siblings.
        popup.SortOrder = 10;
        AddButton("popup", popup.SceneObject, 500, 500);
        host.Tap(Px(500, 500));
        host.Step();
        Assert.Equal(["popup"], clicks);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsGraphicOnlyWhileOn()
    {
        var obj = host.Scene.Create("toggle", canvas.SceneObject);
        obj.Transform.StretchToParent();
        obj.AddComponent<Image>();
        var check = host.Scene.Create("Check", obj).AddComponent<Image>();
        var toggle = obj.AddComponent<Toggle>();
        toggle.Graphic = check;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        // A frame runs before the first check, with the toggle still off, so its graphic must be
        // disabled by then.
        host.Step();
        Assert.False(check.Enabled);

        // Canvas point (540, 960) is the centre of the screen, which the stretched toggle covers.
        host.Tap(Px(540, 960));
        host.Step();
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        host.Tap(Px(540, 960));
        host.Step();
        // The second tap left the toggle off, so this is a real change to on; the values list
        // staying at two entries shows that the listener was not called.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], values);
    }

    [Fact]
    public void DraggingAScrollViewMovesItsContentWithinBoundsAndCancelsTheClick()
    {
        var view = host.Scene.Create("Scroll", canvas.SceneObject);
        view.Transform.StretchToParent();
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = host.Scene.Create("Content", view).Transform;
        // The content is anchored and pivoted at the view's top edge, so position 0 shows its top
        // and a growing Y moves it up. The allowed range is 0 to 2000, the 3920 of height less the
        // view's 1920.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 3920); // 2000 units taller than the view
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content;
        AddButton("item", content.SceneObject, 540, -200);
        host.Step();
        Assert.Equal(1f, scroll.NormalizedPosition.Y);

        // The drag goes from Y 1720 to 2120, which is 400 canvas units or 200 screen pixels, and
        // the content has to follow by the same 400 units.
        host.PointerDown(Px(540, 200 + 1520));
        host.Step();
        host.PointerMove(Px(540, 600 + 1520));
        host.Step();
        host.PointerUp(Px(540, 600 + 1520));
        host.Step();
        Assert.Empty(clicks);
        Assert.Equal(400, content.AnchoredPosition.Y, 1);

        // The drag ended above the top edge of the canvas, so the pointer is brought back over the
        // view before the wheel is turned.
        host.PointerMove(Px(540, 960));
        host.Scroll(new Vector2(0, -100));
        host.Step();
        // The wheel would carry the content past its end; it stops at the limit of 2000, where the
        // normalized position is 0 (1 is the top).
        Assert.Equal(2000, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void TappingALinkRaisesItsIdAndTappingOtherWordsDoesNot()
    {
        var obj = host.Scene.Create("policy", canvas.SceneObject);
        // Anchors and pivot at zero put the text's lower left corner on the canvas origin, so
        // positions inside the text equal canvas positions. Y 80 is 20 units below its top edge,
        // within the first line of size 50.
        obj.Transform.AnchorMin = obj.Transform.AnchorMax = Vector2.Zero;
        obj.Transform.Pivot = Vector2.Zero;
        obj.Transform.SizeDelta = new Vector2(1000, 100);
        var text = obj.AddComponent<Text>();
        text.FontSize = 50;
        text.Value = "阅读<link=privacy>隐私政策</link>";
        var links = new List<string>();
        text.OnLinkClick.AddListener(links.Add);

        // Headless advances are one font size per CJK character: "阅读" spans 0-100, the link 100-300.
        host.Tap(Px(200, 80));
        host.Step();
        host.Tap(Px(50, 80));
        host.Step();
        Assert.Equal(["privacy"], links);
    }

    [Fact]
    public void KeysReportDownWhileHeldAndUpOnlyInTheFrameOfRelease()
    {
        var seen = new List<string>();
        host.Scene.Create("keys").AddComponent<KeyWatcher>().Seen = seen;
        host.PressKey(Key.A);
        host.Step();
        host.Step();
        host.ReleaseKey(Key.A);
        host.Step();
        host.Step();
        // The Back key is tapped within one frame and must arrive as Escape, with down and up both
        // reported in that frame.
        host.TapKey(Key.Back);
        host.Step();
        // Four of the five steps leave a trace: down, held, up, then nothing for the frame after
        // the release, then both Escape entries from the last one.
        Assert.Equal(["A down", "A held", "A up", "Escape down", "Escape up"], seen);
    }

    private sealed class KeyWatcher : Component
    {
        public List<string> Seen { get; set; } = [];

        /// <summary>
        /// The keys are read inside Update, as a component of a game would, so the list shows what
        /// is visible during the frame itself.
        /// </summary>
        protected internal override void Update()
        {
            foreach (var k in new[] { Key.A, Key.Escape })
            {
                // Down is tested before held, since a key that just went down is also held; the
                // else keeps that frame to one entry. Up is tested apart, because a quick tap has
                // both in one frame.
                if (InputState.GetKeyDown(k)) Seen.Add($"{k} down");
                else if (InputState.GetKey(k)) Seen.Add($"{k} held");
                if (InputState.GetKeyUp(k)) Seen.Add($"{k} up");
            }
        }
    }
}
