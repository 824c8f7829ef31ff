/*
 * Checks how the information pages open over the main screen and how they close again. Each test
 * makes a MainScreenRig, presses buttons by their path and compares rig.Top with the expected
 * panel. Comparing instances, not just types, shows that closing a page returns to the same panel
 * underneath. The back key needs a frame to act, while a pressed button acts at once.
 */
using Pivra.Engine.Input;
using Pivra.Engine.Platform;
using Pivra.Engine.UI;
using Pivra.UI;

namespace Pivra.Tests.UI;

/// <summary>The more menu, its pages and the consent page: how they stack and close.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class InformationPanelTests
{
    [Theory]
    [InlineData("btn_help", typeof(HelpPanel))]
    [InlineData("btn_problemFeedback", typeof(ProblemFeedbackPanel))]
    [InlineData("btn_privacyPolicy", typeof(PrivacyPolicyDetailPanel))]
    public void Each_entry_of_the_more_menu_opens_its_page_and_the_back_key_closes_only_the_topmost(string button, Type page)
    {
        using var rig = new MainScreenRig();
        MainScreenRig.Press(rig.Screen, "btn_more");
        var more = Assert.IsType<MorePanel>(rig.Top);
        MainScreenRig.Press(more, button);
        Assert.IsType(page, rig.Top);

        rig.App.Host.TapKey(Key.Escape);
        rig.Step();
        Assert.Same(more, rig.Top);
        rig.App.Host.TapKey(Key.Escape);
        rig.Step();
        Assert.Same(rig.Screen, rig.Top);
        // The main screen quits on the same key, so a press that closes the menu must not reach it
        // as well.
        Assert.Null(rig.Screen.quitTask);
    }

    [Fact]
    public void The_feedback_page_shows_the_device_id()
    {
        using var rig = new MainScreenRig();
        var page = Pivra.Core.Context.Panel.Show<ProblemFeedbackPanel>(false);
        // The label is a fixed prefix followed by the platform's identifier, with nothing in
        // between.
        Assert.Equal("设备ID:" + PlatformInfo.DeviceUniqueIdentifier, MainScreenRig.TextOf(page, "txt_deviceID"));
        MainScreenRig.Press(page, "btn_back");
        Assert.Same(rig.Screen, rig.Top);
    }

    [Theory]
    [InlineData("agree")]
    [InlineData("disagree")]
    [InlineData("key")]
    public void The_consent_page_runs_the_callers_action_and_the_back_key_declines(string how)
    {
        using var rig = new MainScreenRig();
        var ran = new List<string>();
        var page = new PrivacyPolicyPanelParam()
            .SetAgreeButton(() => ran.Add("agree"))
            .SetDisagreeButton(() => ran.Add("disagree"))
            .Show();
        switch (how)
        {
            case "agree": MainScreenRig.Press(page, "bg/btn_agree"); break;
            case "disagree": MainScreenRig.Press(page, "bg/btn_disagree"); break;
            default:
                rig.App.Host.TapKey(Key.Escape);
                rig.Step();
                break;
        }
        // One action must run, once. The back key counts as declining, so "key" expects the same
        // entry as "disagree".
        Assert.Equal([how == "agree" ? "agree" : "disagree"], ran);
        Assert.True(page.gameObject.IsDestroyed);
        Assert.Same(rig.Screen, rig.Top);
    }

    [Fact]
    public void A_link_of_the_summary_and_the_detail_button_both_open_the_full_policy()
    {
        using var rig = new MainScreenRig();
        var page = new PrivacyPolicyPanelParam().Show();
        var desc = page.gameObject.Find("bg/sv_desc/Viewport/Content/txt_desc")!.GetComponent<Text>()!;
        // Makes sure that the text holds a link at all, because the next step raises the click
        // event by hand and would work without one.
        Assert.Contains("<link=", desc.Value);
        desc.OnLinkClick.Invoke("policy");
        var detail = Assert.IsType<PrivacyPolicyDetailPanel>(rig.Top);
        // Returns to the consent page, so that the detail button is tried from the same start as
        // the link.
        MainScreenRig.Press(detail, "btn_back");
        Assert.Same(page, rig.Top);
        MainScreenRig.Press(page, "bg/sv_desc/Viewport/Content/txt_desc/btn_detail");
        Assert.IsType<PrivacyPolicyDetailPanel>(rig.Top);
    }
}
