/*
 * Checks the alert dialog on a panel host: its buttons, the back key, its rotation with the phone
 * and what it shows for missing texts. Each test fills an AlertPanelParam, shows the dialog with
 * it and then invokes a button's click event, taps a key or sets Context.Orientation. Clicks act
 * at once, whereas keys and rotation take effect in the next host.Step. Results are read from the
 * scene objects and from the host's panel lists.
 */
using Pivra.Core;
using Pivra.Engine.Input;
using Pivra.Engine.UI;
using Pivra.UI;

namespace Pivra.Tests.UI;

[Collection(MainThreadCollection.Name)]
public sealed class AlertPanelTests : IDisposable
{
    private readonly PanelTestHost host = new();

    public void Dispose() => host.Dispose();

    private AlertPanel Show(AlertPanelParam param) => host.Panels.Show<AlertPanel>(false, param);

    private static Button ButtonOf(AlertPanel dialog, string name) => dialog.gameObject.Find("bg/" + name)!.GetComponent<Button>()!;

    /// <summary>
    /// Rotation is read from the bg child, which holds the texts and buttons.
    /// </summary>
    private static float Angle(AlertPanel dialog) => dialog.gameObject.Find("bg")!.Transform.LocalEulerAngles.Z;

    /// <summary>
    /// The floating panel opens above the dialog and the waiting panel below it, so closing is
    /// tested with the dialog on top and with it covered.
    /// </summary>
    [Theory]
    [InlineData(typeof(FloatingPanel), true)]
    [InlineData(typeof(WaitingPanel), false)]
    public void ButtonRunsItsActionWhileTheDialogIsOpenThenClosesIt(Type opened, bool aboveTheDialog)
    {
        // Declared before Show because the button's action captures it and reads it only when the
        // click runs.
        AlertPanel dialog = null!;
        bool openDuringAction = false;
        BasePanel? other = null;
        dialog = Show(new AlertPanelParam().SetCenterButton("确认", () =>
        {
            openDuringAction = host.Panels.ShowList.Contains(dialog);
            other = opened == typeof(FloatingPanel)
                ? host.Panels.Show<FloatingPanel>(true, "t", "x")
                : host.Panels.Show<WaitingPanel>(false);
            Assert.Equal(aboveTheDialog, other.gameObject.SiblingIndex > dialog.gameObject.SiblingIndex);
        }));
        ButtonOf(dialog, "btn_center").OnClick.Invoke();
        Assert.True(openDuringAction);
        Assert.True(dialog.gameObject.IsDestroyed);
        // The panel opened by the action must survive, so the button has to close its own dialog
        // and not whichever panel is on top.
        Assert.Same(other, Assert.Single(host.Panels.ShowList));
    }

    [Fact]
    public void ButtonWithoutActionJustCloses()
    {
        var dialog = Show(new AlertPanelParam().SetLeftButton("暂不开启", null));
        ButtonOf(dialog, "btn_left").OnClick.Invoke();
        Assert.Empty(host.Panels.CreateList);
    }

    [Fact]
    public void BackKeyRunsOnCancelAndClosesWithoutAnyButtonAction()
    {
        var ran = new List<string>();
        Show(new AlertPanelParam()
            .SetLeftButton("左", () => ran.Add("left"))
            .SetRightButton("右", () => ran.Add("right"))
            .SetCancel(() => ran.Add("cancel")));
        host.App.Host.TapKey(Key.Escape);
        host.Step();
        Assert.Equal(["cancel"], ran);
        Assert.Empty(host.Panels.CreateList);
    }

    [Fact]
    public void OnlyTheUpperOfTwoDialogsTurnsAndTakesTheBackKey()
    {
        Context.Orientation.value = 1;
        var lower = Show(new AlertPanelParam().SetTitle("下"));
        var upper = Show(new AlertPanelParam().SetTitle("上"));
        // Both dialogs are open during this frame, but only the top one follows the orientation;
        // the lower one keeps angle 0.
        host.Step();
        Assert.Equal(90f, Angle(upper));
        Assert.Equal(0f, Angle(lower));

        host.App.Host.TapKey(Key.Escape);
        host.Step();
        Assert.True(upper.gameObject.IsDestroyed);
        // One key press closes one dialog, although both would accept the back key when on top.
        Assert.Same(lower, Assert.Single(host.Panels.ShowList));
        // The lower dialog turns only in a frame that finds it on top, so one more is needed after
        // the upper one has closed.
        host.Step();
        Assert.Equal(90f, Angle(lower));
    }

    /// <summary>
    /// The first position sets an angle and the second must leave it: Vertical turns to 180 at
    /// position 2 and ignores 1. The Auto row is the contrast, following from -90 at position 3 to
    /// 180 at position 2.
    /// </summary>
    [Theory]
    [InlineData(AlertPanelDirection.Vertical, 2, 1, 180f)]
    [InlineData(AlertPanelDirection.Vertical, 0, 3, 0f)]
    [InlineData(AlertPanelDirection.Horizontal, 3, 0, -90f)]
    [InlineData(AlertPanelDirection.Horizontal, 1, 2, 90f)]
    [InlineData(AlertPanelDirection.Auto, 3, 2, 180f)]
    public void BoxKeepsItsLastAngleWhenTheDirectionIgnoresTheNewPosition(AlertPanelDirection direction, int first, int then, float expected)
    {
        var dialog = Show(new AlertPanelParam().SetDirection(direction));
        Context.Orientation.value = first;
        host.Step();
        Context.Orientation.value = then;
        host.Step();
        Assert.Equal(expected, Angle(dialog));
    }

    [Fact]
    public void DialogCoveredByAnotherPopUpDoesNotTurn()
    {
        var dialog = Show(new AlertPanelParam());
        host.Panels.Show<FloatingPanel>(true, "t", "x");
        Context.Orientation.value = 2;
        host.Step();
        Assert.Equal(0f, Angle(dialog));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("连接断开", true)]
    public void EmptyOrMissingTextsHideTheirObjects(string? text, bool shown)
    {
        var dialog = Show(new AlertPanelParam().SetTitle(text).SetDescribe(text, TextAnchor.MiddleCenter));
        var title = dialog.gameObject.Find("bg/txt_title")!;
        var desc = dialog.gameObject.Find("bg/txt_desc")!;
        Assert.Equal(shown, title.ActiveSelf);
        Assert.Equal(shown, desc.ActiveSelf);
        // A null text is stored as an empty string, so the component never holds null here.
        Assert.Equal(text ?? "", title.GetComponent<Text>()!.Value);
        Assert.Equal(TextAnchor.MiddleCenter, desc.GetComponent<Text>()!.Alignment);
    }

    [Fact]
    public void ButtonsFollowTheirFlagsAndHiddenButtonsStillGetTheirCaptions()
    {
        var param = new AlertPanelParam().SetRightButton("去开启", null);
        // Set directly, without SetLeftButton, so the caption exists while the button's flag stays
        // off.
        param.leftText = "暂不开启";
        var dialog = Show(param);
        Assert.False(ButtonOf(dialog, "btn_left").SceneObject.ActiveSelf);
        Assert.False(ButtonOf(dialog, "btn_center").SceneObject.ActiveSelf);
        Assert.True(ButtonOf(dialog, "btn_right").SceneObject.ActiveSelf);
        Assert.Equal("暂不开启", dialog.gameObject.Find("bg/btn_left/Text")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void ArgumentThatIsNotABuilderShowsAnEmptyDialogThatTheBackKeyCloses()
    {
        var dialog = host.Panels.Show<AlertPanel>(false, "not a builder");
        // With no button visible, the back key is the way out that remains to be tested.
        Assert.All(["btn_left", "btn_center", "btn_right"], b => Assert.False(ButtonOf(dialog, b).SceneObject.ActiveSelf));
        host.App.Host.TapKey(Key.Escape);
        host.Step();
        Assert.Empty(host.Panels.CreateList);
    }
}
