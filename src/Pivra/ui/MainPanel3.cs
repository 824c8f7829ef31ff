using Pivra.Core;
using Pivra.Engine.Platform;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;
using Pivra.Telemetry;

namespace Pivra.UI;

/// <summary>
/// The home screen: the link's display state (picture and connect caption), the phone's address and mask,
/// and the app version. The buttons are found here; the connection flow behind them is wired by the network side.
/// </summary>
public sealed class MainPanel3 : BasePanel
{
    private readonly SceneObject?[] states = new SceneObject?[3];
    private readonly string[] stateStrs = ["启动", "连接", "连接中"];
    private Text? stateTxt;
    private Text ipTxt = null!;
    private Text maskTxt = null!;
    private Text versionTxt = null!;

    /// <inheritdoc />
    public override string path => "Prefabs/Panels/MainPanel3";

    /// <inheritdoc />
    public override PanelLevel level => PanelLevel.Full;

    /// <summary>The connect button.</summary>
    public Button connectBtn { get; private set; } = null!;
    /// <summary>Opens the more screen.</summary>
    public Button moreBtn { get; private set; } = null!;
    /// <summary>Opens the gallery.</summary>
    public Button videoBtn { get; private set; } = null!;
    /// <summary>Opens the camera screen.</summary>
    public Button previewBtn { get; private set; } = null!;
    /// <summary>Opens the QR scan screen.</summary>
    public Button qrScanBtn { get; private set; } = null!;

    /// <summary>The display state now shown: 0 connected, 1 not connected, 2 connecting.</summary>
    public int DisplayState { get; private set; } = -1;

    /// <inheritdoc />
    public override void OnCreate()
    {
        connectBtn = Child<Button>("btn_connect");
        moreBtn = Child<Button>("btn_more");
        videoBtn = Child<Button>("btn_video");
        previewBtn = Child<Button>("btn_preview");
        qrScanBtn = Child<Button>("btn_qrScan");
        states[0] = Child("success");
        states[1] = Child("failure");
        states[2] = Child("connecting");
        stateTxt = Child<Text>("btn_connect/Text");
        ipTxt = Child<Text>("txt_ip");
        maskTxt = Child<Text>("txt_mask");
        versionTxt = Child<Text>("version/txt");
    }

    /// <inheritdoc />
    public override void OnShow(object[] args)
    {
        if (ipTxt.SceneObject.ActiveInHierarchy) ipTxt.Value = Context.Utils.IP;
        if (maskTxt.SceneObject.ActiveInHierarchy) maskTxt.Value = Context.Utils.Mask;
        versionTxt.Value = "V" + PlatformInfo.AppVersion;
        Context.Analytics.Event(MyEvent.ZQ_Event_PageView, MyKey.ZQ_Key_Name, MyValue.MainPanel);
        Init();
        Context.Data.Temp.first = false;
        // The link cannot be up yet: the network starts with this screen's first show.
        SwitchState(1);
    }

    /// <summary>Starts the long-lived services this screen owns.</summary>
    public void Init()
    {
        Context.Analytics.Init();
        Context.CrashReporter.Init();
    }

    /// <summary>Shows the picture of the state (0 connected, 1 not connected, 2 connecting) and its button caption.</summary>
    public void SwitchState(int index)
    {
        for (int i = 0; i < states.Length; i++) states[i]?.SetActive(i == index);
        if (stateTxt != null) stateTxt.Value = stateStrs[index];
        DisplayState = index;
    }
}
