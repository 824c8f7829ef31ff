/*
 * Opens the troubleshooting page through StepPanelParam over a MainScreenRig and checks its
 * content, its buttons and what lies on top once it closes. Each test creates its own rig, shows a
 * page, presses a button by its child path or taps a key, and then reads rig.Top and the page's
 * destroyed flag. Button actions append to a local list, which shows whether they ran and, for the
 * confirm button, that they ran before the close.
 */
using Pivra.Capture;
using Pivra.Core;
using Pivra.Engine.Input;
using Pivra.Engine.UI;
using Pivra.UI;

namespace Pivra.Tests.UI;

/// <summary>The troubleshooting page as its builder fills it, its buttons and the back key.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class StepPanelTests
{
    /// <summary>
    /// Reads the object's own active flag, so a hidden parent does not matter. A wrong path fails
    /// with a null reference instead of counting as hidden.
    /// </summary>
    private static bool Shown(StepPanel page, string path) => page.gameObject.Find(path)!.ActiveSelf;

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_page_shows_its_picture_or_its_text_and_hides_what_it_was_not_given(bool image, bool text)
    {
        using var rig = new MainScreenRig();
        var param = new StepPanelParam().SetTitleText("标题");
        if (image) param.SetContentImage("Sprites/UI/img_link");
        if (text) param.SetContentText("说明");
        var page = param.Show();
        Assert.Same(page, rig.Top);
        // Compared as a pair, so each case also proves that the part it did not set is hidden;
        // with (false, false) both must be. The confirm button, which no case sets, must be hidden
        // too.
        Assert.Equal((image, text), (Shown(page, "img_content"), Shown(page, "txt_content")));
        Assert.Equal("标题", MainScreenRig.TextOf(page, "txt_title1"));
        Assert.False(Shown(page, "btn_confirm"));
        if (image)
        {
            var img = page.gameObject.Find("img_content")!.GetComponent<Image>()!;
            Assert.Equal("Sprites/UI/img_link", page.ContentImgAssetPath);
            // Sized to the sprite's own pixels.
            Assert.Equal(new System.Numerics.Vector2(img.Sprite!.Texture.Width, img.Sprite.Texture.Height), img.SceneObject.Transform.SizeDelta);
        }
        if (text) Assert.Equal("说明", MainScreenRig.TextOf(page, "txt_content"));
    }

    [Fact]
    public void A_picture_path_with_no_sprite_leaves_the_templates_picture()
    {
        using var rig = new MainScreenRig();
        var page = new StepPanelParam().SetContentImage("Sprites/UI/no_such_picture").Show();
        // The path is recorded only when a sprite was found, so null here means the assignment was
        // skipped, while the image object stays visible.
        Assert.Null(page.ContentImgAssetPath);
        Assert.True(Shown(page, "img_content"));
    }

    [Fact]
    public void Confirm_runs_its_action_then_closes_the_page()
    {
        using var rig = new MainScreenRig();
        var ran = new List<string>();
        // Declared before the builder call because the action below captures the variable and
        // reads it only when pressed, by which time Show has assigned it.
        StepPanel page = null!;
        page = new StepPanelParam()
            .SetCenterButton("已打开", () => ran.Add(page.gameObject.IsDestroyed ? "after close" : "center"))
            .SetBackButton(() => ran.Add("back"))
            .Show();
        Assert.True(Shown(page, "btn_confirm"));
        Assert.Equal("已打开", MainScreenRig.TextOf(page, "btn_confirm/Text"));
        // A page destroyed before its action ran would journal "after close" instead of "center".
        // The back action is set as well, so the single entry also proves that confirm does not
        // run it.
        MainScreenRig.Press(page, "btn_confirm");
        Assert.Equal(["center"], ran);
        Assert.True(page.gameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_button_runs_the_back_action_and_the_back_key_closes_without_it(bool button)
    {
        using var rig = new MainScreenRig();
        var ran = new List<string>();
        var page = new StepPanelParam().SetBackButton(() => ran.Add("back")).Show();
        // Both ways out destroy the page and uncover the main screen; only the button journals
        // "back", the key leaves the list empty.
        if (button) MainScreenRig.Press(page, "btn_back");
        else
        {
            rig.App.Host.TapKey(Key.Escape);
            rig.Step();
        }
        Assert.Equal(button ? ["back"] : [], ran);
        Assert.True(page.gameObject.IsDestroyed);
        Assert.Same(rig.Screen, rig.Top);
        // The key went to the page alone: the main screen below did not start quitting.
        Assert.Null(rig.Screen.quitTask);
    }

    [Fact]
    public void Preview_closes_the_page_and_opens_the_camera_screen_when_the_camera_is_allowed()
    {
        using var rig = new MainScreenRig();
        // Set before the press, which then leads straight to the camera screen with no tip in
        // between.
        Context.Data.Temp.caming = true;
        var ran = new List<string>();
        var page = new StepPanelParam().SetPreviewButton(() => ran.Add("preview")).Show();
        MainScreenRig.Press(page, "btn_preview");
        Assert.Equal(["preview"], ran);
        Assert.True(page.gameObject.IsDestroyed);
        Assert.IsType<CamPanel_V>(rig.Top);
    }

    [Fact]
    public void Preview_without_the_camera_permission_asks_with_the_tip_over_the_main_screen()
    {
        using var rig = new MainScreenRig(android: true);
        // The answer is fixed before the press, since the press is what triggers the question.
        rig.Phone!.CameraAnswer = Pivra.Device.Android.PermissionAnswer.Denied;
        var page = new StepPanelParam().Show();
        MainScreenRig.Press(page, "btn_preview");
        Assert.True(page.gameObject.IsDestroyed);
        var tip = Assert.IsType<FloatingPanel>(rig.Top);
        Assert.Same(tip, page.floatingPanel);
        // The exact list shows that the page has gone and the tip lies directly on the main screen
        // while the answer is pending.
        Assert.Equal([rig.Screen, tip], Context.Panel.ShowList);
        // Waits for the phone's answer first; the step after it then lets the app react by
        // destroying the tip and clearing floatingPanel. The page's own object can still be read
        // although its game object is destroyed.
        Assert.True(rig.Phone.WaitForAnswers(TimeSpan.FromSeconds(5)));
        rig.Step();
        Assert.True(tip.gameObject.IsDestroyed);
        Assert.Null(page.floatingPanel);
        Assert.Same(rig.Screen, rig.Top);
    }

    [Fact]
    public void More_opens_above_the_page_and_backing_out_of_it_shows_the_page_again()
    {
        using var rig = new MainScreenRig();
        var page = new StepPanelParam().SetTitleText("重启").Show();
        MainScreenRig.Press(page, "btn_more");
        var more = Assert.IsType<MorePanel>(rig.Top);
        MainScreenRig.Press(more, "btn_back");
        Assert.Same(page, rig.Top);
        Assert.False(page.gameObject.IsDestroyed);
    }
}
