using System.Collections;
using System.Globalization;
using Pivra.Capture;
using Pivra.Core;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Input;
using Pivra.Engine.Platform;
using Pivra.Engine.Routines;
using Pivra.Engine.Scene;
using Pivra.Engine.Timing;
using Pivra.Engine.UI;
using Pivra.Net;
using Pivra.Telemetry;

namespace Pivra.UI;

/// <summary>
/// The home screen and the connection flow: it starts the long-lived services on its first show, sends discovery
/// while it is on top, searches for a TV on a connect press, opens the camera screen once linked, and leads through
/// the troubleshooting pages after each failure. Quits the app on the back key, after the network has stopped.
/// </summary>
public sealed class MainPanel3 : BasePanel
{
    /// <summary>The looping sound while a search or connection runs.</summary>
    public const string ConnectingMusic = "Audios/connecting";
    /// <summary>The cue of a link made.</summary>
    public const string SuccessSound = "Audios/connectsuccess";
    /// <summary>The cue of a failed attempt.</summary>
    public const string FailureSound = "Audios/connectfailure";
    /// <summary>How many times a search looks at the list of TV apps found, one second apart.</summary>
    public const int SearchLooks = 5;
    /// <summary>Event type of a QR code read from the TV: the scanner's.</summary>
    public const string QRChecked = QRScaner.QRChecked;

    private readonly SceneObject?[] states = new SceneObject?[3];
    private readonly string[] stateStrs = ["启动", "连接", "连接中"];
    private readonly CameraRequest camera = new();
    private readonly Callback<NetProtType> onNetConnect;
    private readonly Callback<NetProtType> onNetDisConnect;
    private readonly Callback<NetProtType> onNetConnectTimeOut;
    private readonly Callback<string[]> onQRChecked;
    private Text? stateTxt;
    private Text ipTxt = null!;
    private Text maskTxt = null!;
    private Text versionTxt = null!;
    private bool privacyPolicyAgreed;
    private bool heldPortShown;
    private double lastBroadcastTime;

    /// <summary>Makes the screen; the panel manager fills in its UI.</summary>
    public MainPanel3()
    {
        onNetConnect = OnNetConnect;
        onNetDisConnect = OnNetDisConnect;
        onNetConnectTimeOut = OnNetConnectTimeOut;
        onQRChecked = OnQRChecked;
    }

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

    /// <summary>Index of the troubleshooting page the next failure opens (0 to 3; beyond shows none).</summary>
    public int step { get; private set; }

    /// <summary>The running search, or none.</summary>
    public FrameTask? broadcastTask { get; private set; }

    /// <summary>The running quit, or none.</summary>
    public FrameTask? quitTask { get; private set; }

    /// <summary>The camera tip this screen has up, or none.</summary>
    public FloatingPanel? floatingPanel => camera.floatingPanel;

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

        connectBtn.OnClick.AddListener(Connect);
        moreBtn.OnClick.AddListener(() => UnlessBusy(() =>
        {
            Context.Panel.Show<MorePanel>(false);
            Report(MyValue.MoreButton);
        }));
        videoBtn.OnClick.AddListener(() => UnlessBusy(() =>
        {
            GalleryButton.Press();
            Report(MyValue.PhotoButton);
        }));
        previewBtn.OnClick.AddListener(() => UnlessBusy(() =>
        {
            GoToCamPanel();
            Report(MyValue.PreviewButton);
        }));
        qrScanBtn.OnClick.AddListener(() => UnlessBusy(() =>
        {
            Context.Panel.Show<QRScanPanel>(false);
            Report(MyValue.QRScanButton);
        }));
    }

    /// <inheritdoc />
    public override void OnShow(object[] args)
    {
        if (ipTxt.SceneObject.ActiveInHierarchy) ipTxt.Value = Context.Utils.IP;
        if (maskTxt.SceneObject.ActiveInHierarchy) maskTxt.Value = Context.Utils.Mask;
        versionTxt.Value = "V" + PlatformInfo.AppVersion;
        Context.Analytics.Event(MyEvent.ZQ_Event_PageView, MyKey.ZQ_Key_Name, MyValue.MainPanel);
        privacyPolicyAgreed = true;
        Init();
        Context.Data.Temp.first = false;
        Context.Msg.Add(nameof(NetEvent.Connect), onNetConnect);
        Context.Msg.Add(nameof(NetEvent.DisConnect), onNetDisConnect);
        Context.Msg.Add(nameof(NetEvent.ConnectTimeOut), onNetConnectTimeOut);
        Context.Msg.Add(QRChecked, onQRChecked);
        SwitchState(Context.NetClient.Connected ? 0 : 1);
    }

    /// <summary>Starts the services that run for the rest of the app's life, in their order; the network last.</summary>
    public void Init()
    {
        Context.Utils.TriggerLocalNetworkPrivacyAlert();
        Context.Analytics.Init();
        Context.CrashReporter.Init();
        if (Context.Analytics.ChannelID == ChannelID.huawei) Context.HWTools.Init();
        Context.AliLog.Init();
        Context.NetClient.Start();
        if (Context.NetClient.PortInUse != null && !heldPortShown) ShowHeldPort();
    }

    /// <summary>Another Pivra holds this address's phone port: say so, and quit on any answer.</summary>
    private void ShowHeldPort()
    {
        heldPortShown = true;
        static void QuitRefused() => GameHost.Current?.RequestQuit(HeldPort.ExitCode);
        new AlertPanelParam()
            .SetTitle("Pivra 已在运行")
            .SetDescribe($"本机地址 {Context.Utils.IP} 的端口 {NetProtocol.PhonePort} 已被另一个 Pivra 占用。\n请先关闭它，或用 --address 换一个地址再启动。", TextAnchor.UpperLeft)
            .SetCenterButton("退出", QuitRefused)
            .SetCancel(QuitRefused)
            .Show();
    }

    /// <summary>Shows the picture of the state (0 connected, 1 not connected, 2 connecting) and its button caption.</summary>
    public void SwitchState(int index)
    {
        for (int i = 0; i < states.Length; i++) states[i]?.SetActive(i == index);
        if (stateTxt != null) stateTxt.Value = stateStrs[index];
        DisplayState = index;
    }

    /// <inheritdoc />
    public override void OnTopUpdate()
    {
        double now = GameTime.Time;
        if (privacyPolicyAgreed && !Context.Data.Temp.caming && now - lastBroadcastTime > 1.0)
        {
            Context.NetClient.Broadcast();
            lastBroadcastTime = now;
        }
        if (Input.GetKeyUp(Key.Escape)) Quit();
        // Developer key: the camera tip, to look at it without a permission prompt.
        if (Input.GetKeyUp(Key.A)) camera.floatingPanel = Context.Panel.Show<FloatingPanel>(true, CameraRequest.TipTitle, CameraRequest.TipText);
    }

    /// <inheritdoc />
    public override void OnHide()
    {
        StopSearch();
        Context.Msg.Remove(nameof(NetEvent.Connect), onNetConnect);
        Context.Msg.Remove(nameof(NetEvent.DisConnect), onNetDisConnect);
        Context.Msg.Remove(nameof(NetEvent.ConnectTimeOut), onNetConnectTimeOut);
        Context.Msg.Remove(QRChecked, onQRChecked);
        Context.Audio.StopMusic(ConnectingMusic);
    }

    /// <inheritdoc />
    public override void OnDestroy() => camera.CloseTip();

    /// <summary>The connect press: the camera screen when linked, else a new search for a TV.</summary>
    public void Connect()
    {
        if (Busy) return;
        if (Context.NetClient.Connected)
        {
            GoToCamPanel();
            return;
        }
        SwitchState(2);
        Context.Audio.StartMusic(ConnectingMusic);
        Context.NetClient.ClearServerList();
        Context.NetClient.DisConnect(NetProtType.UDP);
        broadcastTask = MonoManager.Call(BroadcastTask());
    }

    /// <summary>
    /// The search: looks at the list of TV apps found five times, one second apart, from its first step on, and
    /// connects to the first one listed; gives up five seconds after the first look. The broadcasts come from
    /// <see cref="OnTopUpdate"/>.
    /// </summary>
    public IEnumerator BroadcastTask()
    {
        int looksLeft = SearchLooks;
        while (true)
        {
            var servers = Context.NetClient.ServerList;
            if (servers.Count > 0)
            {
                StopSearch();
                Context.NetClient.Connect(servers[0].ip, 0, NetProtType.UDP);
                yield break;
            }
            yield return new WaitForSeconds(1f);
            if (--looksLeft <= 0)
            {
                OnNetConnectTimeOut(NetProtType.UDP);
                yield break;
            }
        }
    }

    /// <summary>The link is up: success sound, the camera screen, and the guide starts over.</summary>
    public void OnNetConnect(NetProtType protType)
    {
        SwitchState(0);
        Context.Audio.StopMusic(ConnectingMusic);
        Context.Audio.PlaySound(SuccessSound);
        GoToCamPanel();
        step = 0;
    }

    /// <summary>The link is down: not connected; the dialog only when no capture runs (the camera screen has its own).</summary>
    public void OnNetDisConnect(NetProtType protType)
    {
        SwitchState(1);
        if (Context.Data.Temp.caming) return;
        new AlertPanelParam()
            .SetTitle("连接断开")
            .SetDescribe("1.请将手机和电视连接同一WLAN\n2.打开电视体感软件\n3.重试手机体感相机", TextAnchor.UpperLeft)
            .SetCenterButton("确认", null)
            .SetDirection(AlertPanelDirection.Top)
            .Show();
    }

    /// <summary>An attempt failed: not connected, the failure sound, and the troubleshooting page for <see cref="step"/>.</summary>
    public void OnNetConnectTimeOut(NetProtType protType)
    {
        StopSearch();
        SwitchState(1);
        Context.Audio.StopMusic(ConnectingMusic);
        Context.Audio.PlaySound(FailureSound);
        ShowStep();
    }

    /// <summary>
    /// A QR code from the TV: a direct TCP link to the address and port it gives, with the TV's ids kept for the
    /// cloud log. A code with fewer than five fields is not the TV's: it is logged and the screen stays idle. A TV
    /// that cannot be reached counts as a failed attempt.
    /// </summary>
    public void OnQRChecked(string[] payload)
    {
        if (payload == null || payload.Length < 5)
        {
            Log.Warning($"QR code with {payload?.Length ?? 0} of 5 fields ignored");
            Context.Audio.StopMusic(ConnectingMusic);
            SwitchState(1);
            return;
        }
        SwitchState(2);
        Context.Audio.StartMusic(ConnectingMusic);
        Context.NetClient.DisConnect(NetProtType.TCP);
        if (!int.TryParse(payload[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int port)) port = 0;
        Context.AliLog.TV_DeviceID = payload[2];
        Context.AliLog.TV_PlayerID = payload[3];
        Context.AliLog.TV_RuntimeID = payload[4];
        Context.NetClient.Connect(payload[0], port, NetProtType.TCP);
        // A TV that cannot be reached (bad address, refused, no answer) raises no event, only an error line:
        // without this the screen would say "connecting", with its sound, for good.
        if (!Context.NetClient.Tcp.Running) OnNetConnectTimeOut(NetProtType.TCP);
    }

    /// <summary>Opens the portrait camera screen once the camera may be used, or keeps the camera screen that is up.</summary>
    public void GoToCamPanel() => RequestCamera(granted =>
    {
        if (granted) CamPanel.Open(Context.Panel);
    });

    /// <summary>Asks for the camera with this screen's tip; <paramref name="onResult"/> gets whether it may be used.</summary>
    public void RequestCamera(Action<bool> onResult) => camera.Request(onResult);

    /// <summary>Starts quitting unless it already runs.</summary>
    public void Quit()
    {
        quitTask ??= MonoManager.Call(QuitTask());
    }

    /// <summary>The quit: the network stops, and once its transport has, the app ends.</summary>
    public IEnumerator QuitTask()
    {
        Context.NetClient.Stop();
        while (Context.NetClient.Running) yield return null;
        quitTask = null;
        Context.Utils.Quit();
        Report(MyValue.BackButton);
    }

    private bool Busy => quitTask != null || broadcastTask != null;

    private void UnlessBusy(Action action)
    {
        if (!Busy) action();
    }

    private void StopSearch()
    {
        broadcastTask?.Stop();
        broadcastTask = null;
    }

    private void ShowStep()
    {
        // Which page a user reached says how far the guide got them; it goes to the log (and the cloud log).
        if (step is >= 0 and <= 3) Log.Info($"connection guide page {step}");
        switch (step)
        {
            case 0:
                new StepPanelParam()
                    .SetTitleText("请打开电视端Tavro")
                    .SetContentImage("Sprites/UI/img_video")
                    .SetCenterButton("已打开", () =>
                    {
                        step += 1;
                        Report(MyValue.CheckTVLXOpenSureButton);
                    })
                    .SetBackButton(() => Report(MyValue.CheckTVLXOpenBackButton))
                    .SetPreviewButton(null)
                    .Show();
                break;
            case 1:
                new StepPanelParam()
                    .SetTitleText("请检查已连接的WIFI名称是否一致")
                    .SetContentImage("Sprites/UI/img_link")
                    .SetCenterButton("一致", () =>
                    {
                        // Android has no local-network switch: its page is skipped there.
                        step += PlatformInfo.Host == HostKind.Android ? 2 : 1;
                        Report(MyValue.CheckWIFINameSureButton);
                    })
                    .SetBackButton(() => Report(MyValue.CheckWIFINameBackButton))
                    .SetPreviewButton(null)
                    .Show();
                break;
            case 2:
                new StepPanelParam()
                    .SetTitleText("本地网络未开启")
                    .SetContentImage("Sprites/UI/img_permissionRoute")
                    .SetCenterButton("已开启", () =>
                    {
                        step += 1;
                        Report(MyValue.CheckNetLinePlugSureButton);
                    })
                    .SetBackButton(() => Report(MyValue.CheckNetLinePlugBackButton))
                    .SetPreviewButton(null)
                    .Show();
                break;
            case 3:
                new StepPanelParam()
                    .SetTitleText("重启")
                    .SetContentText("退出Pivra并关闭电视端Tavro重启尝试连接")
                    .SetCenterButton("确定", () =>
                    {
                        step += 1;
                        Report(MyValue.RestartSureButton);
                        Quit();
                    })
                    .SetBackButton(() => Report(MyValue.RestartBackButton))
                    .SetPreviewButton(null)
                    .Show();
                break;
        }
    }

    private static void Report(string value) =>
        Context.Analytics.Event(MyEvent.ZQ_Event_Main, MyKey.ZQ_Key_ButtonClick, value);
}
