using System.Numerics;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Input;
using Pivra.Engine.Platform;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;
using Pivra.Net;
using Pivra.Telemetry;
using Pivra.UI;

namespace Pivra.Capture;

/// <summary>
/// The camera screen's shared part: starts the capture on first show and ends it on leaving, shows the overlay
/// picture, moves the side bar out of the way while people are in view, offers the recording controls where the
/// engine's own webcam is the source, and keeps the dormant effect list. Never shown itself: <see cref="CamPanel_V"/>
/// and <see cref="CamPanel_H"/> are, and swap for each other as the phone turns. Main thread only.
/// </summary>
public class CamPanel : BasePanel
{
    /// <summary>The side bar's position while nobody is in view.</summary>
    public static readonly Vector2 SideShowPos = new(0, 960);

    private readonly ObjectPool<EffectCell> cellPool = new();
    private readonly List<EffectCell> cellList = [];
    private SceneObject cellParent = null!;
    private SceneObject headArrow = null!;
    private SceneObject skeletonArrow = null!;
    private RawImage rawImage = null!;
    private Action<int>? microphoneAnswer;

    /// <inheritdoc />
    public override string path => "Prefabs/Panels/CamPanel";

    /// <inheritdoc />
    public override PanelLevel level => PanelLevel.Full;

    /// <summary>The part of the screen turned by 0 or 180 degrees.</summary>
    public SceneObject content { get; private set; } = null!;

    /// <summary>The side bar that moves with detection.</summary>
    public RectTransform side { get; private set; } = null!;

    /// <summary>The side bar's position while people are detected.</summary>
    public Vector2 sideHidePos { get; protected set; }

    /// <summary>The button that opens the recording controls.</summary>
    public SceneObject record { get; private set; } = null!;

    /// <summary>The recording controls.</summary>
    public SceneObject recordCtrl { get; private set; } = null!;

    /// <summary>The controls shown while recording.</summary>
    public SceneObject recordOn { get; private set; } = null!;

    /// <summary>The controls shown while not recording.</summary>
    public SceneObject recordOf { get; private set; } = null!;

    /// <summary>The recording clock.</summary>
    public Text recordTimeTxt { get; private set; } = null!;

    /// <summary>The prompt shown in the side bar.</summary>
    public SceneObject p { get; private set; } = null!;

    /// <summary>The effect list with its two tabs (never shown).</summary>
    public SceneObject effect { get; private set; } = null!;

    /// <summary>The head-effect tab.</summary>
    public Toggle headTog { get; private set; } = null!;

    /// <summary>The skeleton-line-effect tab.</summary>
    public Toggle skeletonTog { get; private set; } = null!;

    /// <summary>The tip overlay up during a microphone request, or null.</summary>
    public FloatingPanel? floatingPanel { get; private set; }

    /// <summary>The effect cells now in the list, in list order.</summary>
    public IReadOnlyList<EffectCell> CellList => cellList;

    private static Temp Temp => Context.Data.Temp;

    /// <summary>The camera service the screen drives; the registry's unless a test puts another here.</summary>
    internal static Func<CamManager> CamSource { get; set; } = static () => Context.Cam;

    /// <inheritdoc />
    public override void OnCreate()
    {
        content = Child("content");
        side = Child("content/side").Transform;
        record = Child("content/side/btn_record");
        recordCtrl = Child("content/side/recordCtrl");
        recordOn = Child("content/side/recordCtrl/on");
        recordOf = Child("content/side/recordCtrl/of");
        recordTimeTxt = Child<Text>("content/side/recordCtrl/on/time");
        p = Child("content/side/p");
        effect = Child("content/side/effect");
        headTog = Child<Toggle>("content/side/effect/tog_effect/tog_head");
        skeletonTog = Child<Toggle>("content/side/effect/tog_effect/tog_skeleton");
        headArrow = Child("content/side/effect/tog_effect/tog_head/Image");
        skeletonArrow = Child("content/side/effect/tog_effect/tog_skeleton/Image");
        cellParent = Child("content/side/effect/sv_effect/Viewport/Content");
        rawImage = Child<RawImage>("RawImage");

        Child<Button>("content/btn_back").OnClick.AddListener(Back);
        Child<Button>("content/side/btn_record").OnClick.AddListener(() => OpenRecordCtrl(true));
        Child<Button>("content/side/recordCtrl/on/btn").OnClick.AddListener(StopRecord);
        Child<Button>("content/side/recordCtrl/of/btn").OnClick.AddListener(OpenRecord);
        Child<Button>("content/side/recordCtrl/of/btn_close").OnClick.AddListener(() => OpenRecordCtrl(false));

        headTog.OnValueChanged.AddListener(on =>
        {
            if (!on) return;
            SelectType(0);
            SelectEffect(0, Temp.headCfg);
            headArrow.SetActive(true);
            skeletonArrow.SetActive(false);
        });
        skeletonTog.OnValueChanged.AddListener(on =>
        {
            if (!on) return;
            SelectType(1);
            SelectEffect(1, Temp.lineCfg);
            headArrow.SetActive(false);
            skeletonArrow.SetActive(true);
        });

        Child("content/side/btn_effect").SetActive(false);
        effect.SetActive(false);
        p.SetActive(true);
    }

    /// <inheritdoc />
    public override void OnShow(object[] args)
    {
        if (!Temp.caming)
        {
            PlatformInfo.KeepScreenAwake = true;
            Context.Orientation.Start();
            CamSource().Start(true);
            Context.SkeletonDetecter.Start();
            Context.SkeletonRenderer.Start();
            Context.Analytics.Event(MyEvent.ZQ_Event_Gaming, MyKey.ZQ_Key_Name, MyValue.PlayingPanel);
            Temp.caming = true;
        }

        headTog.IsOn = Temp.effectType == 0;
        skeletonTog.IsOn = Temp.effectType == 1;
        SelectType(Temp.effectType);
        SelectEffect(Temp.effectType, Temp.effectType != 0 ? Temp.lineCfg : Temp.headCfg);

        if (PlatformInfo.Host == HostKind.IPhone || CamSource().PluginType == CamPluginType.NativeCam)
        {
            record.SetActive(false);
            recordCtrl.SetActive(false);
        }
        else
        {
            OpenRecord(Context.Replay.IsRecording);
            if (Context.Replay.IsRecording) Temp.recordCtrl = true;
            OpenRecordCtrl(Temp.recordCtrl);
        }

        Context.Msg.Add<float>(Replay.TimeDown, OnReplayTimeDown);
        Context.SkeletonRenderer.AddImage(rawImage);
        Context.Msg.Add<NetProtType>(nameof(NetEvent.DisConnect), OnNetDisConnect);
    }

    /// <inheritdoc />
    public override void OnShowUpdate()
    {
        side.AnchoredPosition = Context.SkeletonDetecter.SkeletonInfoNum > 0 ? sideHidePos : SideShowPos;
    }

    /// <inheritdoc />
    public override void OnTopUpdate()
    {
        if (Input.GetKeyUp(Key.Escape)) Back();
    }

    /// <inheritdoc />
    public override void OnHide()
    {
        Context.Msg.Remove<float>(Replay.TimeDown, OnReplayTimeDown);
        Context.Msg.Remove<NetProtType>(nameof(NetEvent.DisConnect), OnNetDisConnect);
        Context.SkeletonRenderer.RemoveImage(rawImage);
    }

    /// <inheritdoc />
    public override void OnDestroy()
    {
        if (floatingPanel != null)
        {
            panelManager.Destroy(floatingPanel);
            floatingPanel = null;
        }
        // An answer that comes after the screen is gone must not start a recording without a screen.
        if (microphoneAnswer != null && PermissionTool.OnMicrophoneResult == microphoneAnswer) PermissionTool.OnMicrophoneResult = null;
        microphoneAnswer = null;
        foreach (var cell in cellList) cellPool.Store(cell);
        cellList.Clear();
        cellPool.Dispose();
        if (Temp.camPanel == this) Temp.camPanel = null;
    }

    /// <summary>
    /// Opens the portrait camera screen, or keeps the one that is up: a link made or a preview asked for while a camera
    /// screen exists uses that screen, so one back always leads off it. A QR scan page still open (a link made by an
    /// earlier connect press while the user scans) gives way first: it holds the camera the screen needs.
    /// </summary>
    public static BasePanel Open(PanelManager panels)
    {
        if (Temp.camPanel != null) return Temp.camPanel;
        foreach (var scan in panels.CreateList.OfType<QRScanPanel>().ToList()) panels.Destroy(scan);
        return panels.Show<CamPanel_V>(false);
    }

    /// <summary>
    /// Leaves the screen: ends the capture and destroys this screen, or, when the phone turned since this back was
    /// wired (a dialog of the screen it gave way to), the camera screen now shown.
    /// </summary>
    public void Back()
    {
        Stop();
        var screen = gameObject.IsDestroyed ? Temp.camPanel : this;
        if (screen != null) panelManager.Destroy(screen);
        Context.Analytics.Event(MyEvent.ZQ_Event_Gaming, MyKey.ZQ_Key_ButtonClick, MyValue.BackButton);
    }

    /// <summary>Ends the capture: recorder, orientation, overlay, detector, camera, then the screen's dimming.</summary>
    public void Stop()
    {
        Context.Replay.Stop();
        Context.Orientation.Stop();
        Context.SkeletonRenderer.Stop();
        Context.SkeletonDetecter.Stop();
        CamSource().Stop();
        PlatformInfo.KeepScreenAwake = false;
        Temp.caming = false;
    }

    /// <summary>Opens (true) or closes the recording controls; the record button shows while they are closed.</summary>
    public void OpenRecordCtrl(bool open)
    {
        record.SetActive(!open);
        recordCtrl.SetActive(open);
        Temp.recordCtrl = open;
    }

    /// <summary>Shows the controls of a running recording (true) or of an idle one (false).</summary>
    public void OpenRecord(bool open)
    {
        recordOn.SetActive(open);
        recordOf.SetActive(!open);
    }

    /// <summary>The start-recording flow: asks for the microphone, then starts the recorder.</summary>
    public void OpenRecord()
    {
        RequestMicrophone(granted =>
        {
            if (!granted) return;
            Context.Replay.Start();
            OpenRecord(Context.Replay.IsRecording);
            Context.Analytics.Event(MyEvent.ZQ_Event_Gaming, MyKey.ZQ_Key_ButtonClick, MyValue.StartRecordButton);
        });
    }

    /// <summary>Shows the elapsed recording time as minutes and seconds, each at least two digits.</summary>
    public void OnReplayTimeDown(float seconds)
    {
        recordTimeTxt.Value = ClockText(seconds);
    }

    /// <summary>The clock text of an elapsed time: 59.9 is "00:59", 600 is "10:00", 6000 is "100:00".</summary>
    public static string ClockText(float seconds)
    {
        int s = (int)seconds;
        int m = s / 60, r = s % 60;
        return (m < 10 ? "0" + m : m.ToString()) + ":" + (r < 10 ? "0" + r : r.ToString());
    }

    /// <summary>
    /// Answers whether the microphone may be used: at once when allowed, else after asking, with a tip up
    /// meanwhile; a refusal for good offers the settings page.
    /// </summary>
    public void RequestMicrophone(Action<bool> onResult)
    {
        if (PermissionTool.HasMicrophone)
        {
            onResult(true);
            return;
        }
        floatingPanel ??= panelManager.Show<FloatingPanel>(true, "授权使用麦克风权限", "用于录制麦克风声音");
        microphoneAnswer = code =>
        {
            PermissionTool.OnMicrophoneResult = null;
            microphoneAnswer = null;
            switch (code)
            {
                case PermissionTool.DENIED_DONOTASKAGAIN:
                    onResult(false);
                    // The back key takes the tip down as "暂不开启" does: left up, its mask would take every tap and key.
                    new AlertPanelParam()
                        .SetTitle("提示")
                        .SetDescribe("我们将无法录制麦克风声音。您是否要去重新开启麦克风权限", TextAnchor.UpperLeft)
                        .SetDirection(AlertPanelDirection.Top)
                        .SetLeftButton("暂不开启", CloseFloating)
                        .SetRightButton("去开启", () =>
                        {
                            CloseFloating();
                            PermissionTool.OpenSetting();
                        })
                        .SetCancel(CloseFloating)
                        .Show();
                    break;
                case PermissionTool.GRANTED:
                case PermissionTool.DENIED:
                    CloseFloating();
                    onResult(code == PermissionTool.GRANTED);
                    break;
            }
        };
        PermissionTool.OnMicrophoneResult = microphoneAnswer;
        PermissionTool.RequestMicrophone();
    }

    /// <summary>The link to the TV is lost: a dialog whose only way on leaves the screen.</summary>
    public void OnNetDisConnect(NetProtType type)
    {
        new AlertPanelParam()
            .SetTitle("连接断开")
            .SetDescribe("1.请将手机和电视连接同一WLAN\n2.打开电视体感软件\n3.重试手机体感相机", TextAnchor.UpperLeft)
            .SetDirection(AlertPanelDirection.Auto)
            .SetCenterButton("确认", Back)
            .SetCancel(Back)
            .Show();
    }

    /// <summary>Fills the effect list with the configured effects of a type (0 head, 1 skeleton line).</summary>
    public void SelectType(int type)
    {
        foreach (var cell in cellList) cellPool.Store(cell);
        cellList.Clear();
        foreach (var row in Context.Config.SkeletonEffectList)
        {
            if (row.Type != type) continue;
            cellList.Add(cellPool.New(cellParent, row, (Action<SkeletonEffectConfig?>)OnCellClick));
        }
        Temp.effectType = type;
    }

    /// <summary>Marks the cell of the chosen effect (none marks no cell) and stores the choice for its type.</summary>
    public void SelectEffect(int type, SkeletonEffectConfig? cfg)
    {
        foreach (var cell in cellList) cell.frame.SceneObject.SetActive(cfg != null && cell.cfg == cfg);
        if (type != 0) Temp.lineCfg = cfg;
        else Temp.headCfg = cfg;
    }

    // A click on the chosen effect again chooses none.
    private void OnCellClick(SkeletonEffectConfig? row)
    {
        if (Temp.effectType != 0)
        {
            var cfg = row == Temp.lineCfg ? null : row;
            SelectEffect(1, cfg);
            Context.SkeletonRenderer.SetLine(cfg);
        }
        else
        {
            var cfg = row == Temp.headCfg ? null : row;
            SelectEffect(0, cfg);
            Context.SkeletonRenderer.SetHead(cfg);
        }
    }

    private void StopRecord()
    {
        Context.Replay.Stop();
        OpenRecord(Context.Replay.IsRecording);
        Context.Analytics.Event(MyEvent.ZQ_Event_Gaming, MyKey.ZQ_Key_ButtonClick, MyValue.StopRecordButton);
    }

    private void CloseFloating()
    {
        if (floatingPanel != null) panelManager.Destroy(floatingPanel);
        floatingPanel = null;
    }
}
