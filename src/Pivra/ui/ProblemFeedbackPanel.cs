/*
 * Shows the device id, written once at creation, and closes on the back button or key; each
 * opening logs a page view.
 */
using Pivra.Core;
using Pivra.Engine.Input;
using Pivra.Engine.Platform;
using Pivra.Engine.UI;
using Pivra.Telemetry;

namespace Pivra.UI;

/// <summary>The problem-feedback page: how to reach support, with this device's id to quote.</summary>
public sealed class ProblemFeedbackPanel : BasePanel
{
    /// <inheritdoc />
    public override string path => "Prefabs/Panels/ProblemFeedbackPanel";

    /// <inheritdoc />
    public override PanelLevel level => PanelLevel.Full;

    /// <inheritdoc />
    public override void OnCreate()
    {
        Child<Button>("btn_back").OnClick.AddListener(Back);
        Child<Text>("txt_deviceID").Value = "设备ID:" + PlatformInfo.DeviceUniqueIdentifier;
    }

    /// <inheritdoc />
    public override void OnShow(object[] args) =>
        Context.Analytics.Event(MyEvent.ZQ_Event_PageView, MyKey.ZQ_Key_Name, MyValue.ProblemFeedbackPanel);

    /// <inheritdoc />
    public override void OnTopUpdate()
    {
        // Runs only while this page is topmost, so one release closes the page and not the menu
        // under it as well.
        if (Input.GetKeyUp(Key.Escape)) Back();
    }

    /// <summary>Closes the page.</summary>
    public void Back()
    {
        Context.Panel.Destroy(this);
        // Reporting after Destroy works because the call uses only Context and constants, nothing
        // of the destroyed page.
        Context.Analytics.Event(MyEvent.ZQ_Event_ProblemFeedback, MyKey.ZQ_Key_ButtonClick, MyValue.BackButton);
    }
}
