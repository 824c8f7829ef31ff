using Pivra.Core;
using Pivra.Engine.Input;
using Pivra.Engine.UI;
using Pivra.Telemetry;

namespace Pivra.UI;

/// <summary>
/// The privacy-policy consent page: a summary whose links open the full policy, and agree and decline buttons.
/// It keeps no answer; its caller's actions do. No flow opens it today.
/// </summary>
public sealed class PrivacyPolicyPanel : BasePanel
{
    private const string DescPath = "bg/sv_desc/Viewport/Content/txt_desc";
    private Button agreeBtn = null!;
    private Button disagreeBtn = null!;
    private Action? disagreeOnClick;

    /// <inheritdoc />
    public override string path => "Prefabs/Panels/PrivacyPolicyPanel";

    /// <inheritdoc />
    public override PanelLevel level => PanelLevel.Full;

    /// <inheritdoc />
    public override void OnCreate()
    {
        agreeBtn = Child<Button>("bg/btn_agree");
        disagreeBtn = Child<Button>("bg/btn_disagree");
        // Every link of the summary leads to the full policy, whatever its target.
        Child<Text>(DescPath).OnLinkClick.AddListener(_ => OpenDetail());
        Child<Button>(DescPath + "/btn_detail").OnClick.AddListener(OpenDetail);
    }

    /// <summary>Wires the buttons to the builder in <c>args[0]</c>; anything else reads as an empty builder.</summary>
    public override void OnShow(object[] args)
    {
        var param = args.Length > 0 && args[0] is PrivacyPolicyPanelParam p ? p : new PrivacyPolicyPanelParam();
        agreeBtn.OnClick.AddListener(() =>
        {
            param.agreeOnClick?.Invoke();
            Context.Panel.Destroy(this);
            Report(MyValue.AgreeButton);
        });
        if (param.disagreeOnClick != null) disagreeOnClick = param.disagreeOnClick;
        disagreeBtn.OnClick.AddListener(Back);
        Context.Analytics.Event(MyEvent.ZQ_Event_PageView, MyKey.ZQ_Key_Name, MyValue.PrivacyPolicyPanel);
    }

    /// <inheritdoc />
    public override void OnTopUpdate()
    {
        if (Input.GetKeyUp(Key.Escape)) Back();
    }

    /// <summary>Declines: the decline action, then the page closes.</summary>
    public void Back()
    {
        disagreeOnClick?.Invoke();
        Context.Panel.Destroy(this);
        Report(MyValue.DisagreeButton);
    }

    private static void OpenDetail()
    {
        Context.Panel.Show<PrivacyPolicyDetailPanel>(false);
        Report(MyValue.PrivacyPolicyDetailButton);
    }

    private static void Report(string value) =>
        Context.Analytics.Event(MyEvent.ZQ_Event_PrivacyPolicy, MyKey.ZQ_Key_ButtonClick, value);
}
