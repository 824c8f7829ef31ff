/*
 * Wires the menu's buttons once, in OnCreate: three open a page through Context.Panel and then
 * report the press, while the back button closes the menu. The menu stays in the shown list
 * beneath a page it opened, so it is on top again once that page is destroyed.
 */
using Pivra.Core;
using Pivra.Engine.Input;
using Pivra.Engine.UI;
using Pivra.Telemetry;

namespace Pivra.UI;

/// <summary>The "more" menu: help, problem feedback and the privacy policy, each a page above the menu.</summary>
public sealed class MorePanel : BasePanel
{
    /// <inheritdoc />
    public override string path => "Prefabs/Panels/MorePanel";

    /// <inheritdoc />
    public override PanelLevel level => PanelLevel.Full;

    /// <inheritdoc />
    public override void OnCreate()
    {
        Child<Button>("btn_back").OnClick.AddListener(Back);
        var feedback = Child<Button>("btn_problemFeedback");
        var privacy = Child<Button>("btn_privacyPolicy");
        Child<Button>("btn_help").OnClick.AddListener(() =>
        {
            Context.Panel.Show<HelpPanel>(false);
            Report(MyValue.HelpButton);
        });
        feedback.OnClick.AddListener(() =>
        {
            // False makes a new page on every press instead of reusing one. Its level is Full like
            // the menu's, so it goes in directly above the menu and below any pop-up.
            Context.Panel.Show<ProblemFeedbackPanel>(false);
            Report(MyValue.ProblemFeedbackButton);
        });
        privacy.OnClick.AddListener(() =>
        {
            Context.Panel.Show<PrivacyPolicyDetailPanel>(false);
            Report(MyValue.PrivacyPolicyDetailButton);
        });
        // This channel takes no feedback through the app: the privacy entry moves up into its place.
        if (Context.Analytics.ChannelID == ChannelID.vivo)
        {
            feedback.SceneObject.SetActive(false);
            privacy.SceneObject.Transform.AnchoredPosition3D = feedback.SceneObject.Transform.AnchoredPosition3D;
        }
    }

    /// <inheritdoc />
    public override void OnShow(object[] args) =>
        Context.Analytics.Event(MyEvent.ZQ_Event_PageView, MyKey.ZQ_Key_Name, MyValue.MorePanel);

    /// <inheritdoc />
    public override void OnTopUpdate()
    {
        // PanelManager calls this hook on the last shown panel alone, so while a page covers the
        // menu the key release goes to that page and the menu stays open.
        if (Input.GetKeyUp(Key.Escape)) Back();
    }

    /// <summary>Closes the menu.</summary>
    public void Back()
    {
        Context.Panel.Destroy(this);
        Context.Analytics.Event(MyEvent.ZQ_Event_More, MyKey.ZQ_Key_ButtonClick, MyValue.BackButton);
    }

    private static void Report(string value) =>
        Context.Analytics.Event(MyEvent.ZQ_Event_More, MyKey.ZQ_Key_ButtonClick, value);
}
