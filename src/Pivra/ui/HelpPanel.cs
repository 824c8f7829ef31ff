using Pivra.Core;
using Pivra.Engine.Input;
using Pivra.Engine.UI;
using Pivra.Telemetry;

namespace Pivra.UI;

/// <summary>The help page: how to connect to the TV and what to check when it fails; the text is the template's.</summary>
public sealed class HelpPanel : BasePanel
{
    /// <inheritdoc />
    public override string path => "Prefabs/Panels/HelpPanel";

    /// <inheritdoc />
    public override PanelLevel level => PanelLevel.Full;

    /// <inheritdoc />
    public override void OnCreate() => Child<Button>("btn_back").OnClick.AddListener(Back);

    /// <inheritdoc />
    public override void OnShow(object[] args) =>
        Context.Analytics.Event(MyEvent.ZQ_Event_PageView, MyKey.ZQ_Key_Name, MyValue.HelpPanel);

    /// <inheritdoc />
    public override void OnTopUpdate()
    {
        if (Input.GetKeyUp(Key.Escape)) Back();
    }

    /// <summary>Closes the page.</summary>
    public void Back()
    {
        Context.Panel.Destroy(this);
        Context.Analytics.Event(MyEvent.ZQ_Event_Help, MyKey.ZQ_Key_ButtonClick, MyValue.BackButton);
    }
}
