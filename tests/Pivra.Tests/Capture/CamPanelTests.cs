/*
 * Drives the camera screen on a headless host and checks its form, effect choice, recording
 * controls, microphone permission flow and reaction to a lost link. A test opens the portrait
 * screen through Open, raises button clicks by scene path and steps the host so that pending work
 * reaches the screen. Much of the state is static (Context, Temp, PermissionTool, Microphone,
 * PlatformInfo, CamPanel.CamSource), so the constructor sets a known start and Dispose puts it
 * back. A test that leaves a recording running must end it through EndRecording, because Dispose
 * asserts that none is left.
 */
using Pivra.Capture;
using Pivra.Core;
using Pivra.Device;
using Pivra.Device.Android;
using Pivra.Engine.Input;
using Pivra.Engine.Media;
using Pivra.Engine.Platform;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;
using Pivra.Net;
using Pivra.Tests.UI;
using Pivra.UI;

namespace Pivra.Tests.Capture;

/// <summary>The camera screen on the headless host, with the registry's capture services and recorder.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class CamPanelTests : IDisposable
{
    private readonly PanelTestHost host = new();
    private readonly string data = Directory.CreateTempSubdirectory("pivra-data-").FullName;
    /// <summary>
    /// The old values are kept for Dispose. Null means the variable was unset, and setting null
    /// removes it again.
    /// </summary>
    private readonly string? oldData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? oldVideos = Environment.GetEnvironmentVariable("XDG_VIDEOS_DIR");
    private readonly SimulatedAndroidHost phone = new();

    public CamPanelTests()
    {
        // Field initialisers run before this body, so the host already exists when the variables
        // change. What reads them later lands in the temporary folder.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
        Environment.SetEnvironmentVariable("XDG_VIDEOS_DIR", Path.Combine(data, "Videos"));
        phone.StorageRoot = Path.Combine(data, "android-storage");
        // The tone is the sound source, so recording needs no real microphone.
        Microphone.VirtualSource = Microphone.Tone;
        PermissionTool.Reset(HostProfile.Desktop);
        ResetTemp();
        // Orientation 0 belongs to the portrait form, which Open expects to get and keep.
        Context.Orientation.value = 0;
    }

    private static Temp Temp => Context.Data.Temp;

    /// <summary>
    /// The copy differs from the desktop profile only in kind and Android host. It refers to the
    /// same phone object, so answers set on that object count for the profile too.
    /// </summary>
    private HostProfile Phone => HostProfile.Desktop with { Kind = HostKind.Android, Android = phone };

    public void Dispose()
    {
        // The steps below close panels and so belong on the host's thread. This makes it the
        // thread that runs Dispose.
        host.App.Host.BindToCallingThread();
        try
        {
            // The pattern skips a null panel and one already destroyed, so tests that closed the
            // screen themselves pass through. Going back also ends the capture.
            if (Temp.camPanel is CamPanel { gameObject.IsDestroyed: false } open) open.Back();
            // ToList takes a copy, since destroying a dialog can change CreateList while it is
            // being walked.
            foreach (var dialog in Context.Panel.CreateList.OfType<AlertPanel>().ToList()) Context.Panel.Destroy(dialog);
            Assert.False(Context.Replay.IsRecording);
            // A delayed permission answer must arrive before the statics are reset, or it could
            // land in the next test.
            phone.WaitForAnswers(TimeSpan.FromSeconds(10));
        }
        finally
        {
            // From here on the cleanup runs even when a check above failed, so one failing test
            // does not pass its static state to the next.
            CamPanel.CamSource = static () => Context.Cam;
            PlatformInfo.Host = HostKind.Other;
            PermissionTool.Reset();
            ResetTemp();
            Microphone.End(null);
            Microphone.VirtualSource = null;
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldData);
            Environment.SetEnvironmentVariable("XDG_VIDEOS_DIR", oldVideos);
            host.Dispose();
            // The folder goes last, after the host that may still use files in it.
            Directory.Delete(data, true);
        }
    }

    private static void ResetTemp()
    {
        // Temp outlives a screen, which is how the landscape form takes over the portrait form's
        // choices. It would carry them into the next test as well, so both the constructor and
        // Dispose clear it.
        Temp.caming = false;
        Temp.recordCtrl = false;
        Temp.effectType = 0;
        Temp.headCfg = null;
        Temp.lineCfg = null;
        Temp.camPanel = null;
    }

    private CamPanel_V Open()
    {
        // The step lets the new screen run one frame before a test looks at it.
        var screen = host.Panels.Show<CamPanel_V>(false);
        host.Step();
        return screen;
    }

    /// <summary>
    /// Raises OnClick directly instead of sending pointer input, so a press proves nothing about
    /// whether another panel covers the button. A wrong path ends in a null reference.
    /// </summary>
    private static void Press(BasePanel panel, string path) => panel.gameObject.Find(path)!.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// Null when no dialog is up. SingleOrDefault throws on two, so each use also checks that
    /// dialogs do not pile up.
    /// </summary>
    private static AlertPanel? Dialog => Context.Panel.CreateList.OfType<AlertPanel>().SingleOrDefault();

    private static string DialogText(AlertPanel dialog, string path) => dialog.gameObject.Find(path)!.GetComponent<Text>()!.Value;

    // A recording on the headless host renders no frame, so the recorder drops it with an error line.
    private void EndRecording(CamPanel screen)
    {
        // Taken before the press, since stopping may clear the property.
        var recorder = Context.Replay.Recorder;
        var done = new ManualResetEventSlim();
        // Subscribed before the press too, so that a quick finish is not missed.
        if (recorder != null) recorder.Finished += _ => done.Set();
        Press(screen, "content/side/recordCtrl/on/btn");
        Assert.False(Context.Replay.IsRecording);
        if (recorder == null) return;
        // IsRecording drops at once, but the recorder finishes later, hence the wait of up to 30
        // seconds.
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        // Assert.All accepts an empty list, so this only demands that whatever errors were logged
        // are of the no-frame kind.
        Assert.All(host.App.ExpectErrors(), e => Assert.Contains("no frame was recorded", e));
    }

    [Fact]
    public void TheFirstShowStartsTheCaptureAndBackEndsItAndLeavesTheScreen()
    {
        var screen = Open();

        // These values are the pair to the block after the back button: what the first show turns
        // on, going back must turn off.
        Assert.True(Temp.caming);
        Assert.Same(screen, Temp.camPanel);
        Assert.True(Context.Orientation.IsStarted);
        Assert.True(Context.SkeletonDetecter.Running);
        Assert.True(PlatformInfo.KeepScreenAwake);
        Assert.False(screen.gameObject.Find("content/side/btn_effect")!.ActiveSelf);
        Assert.False(screen.effect.ActiveSelf);
        Assert.True(screen.p.ActiveSelf);
        // Nobody in view: the side bar stands up with its prompt.
        Assert.Equal(CamPanel.SideShowPos, screen.side.AnchoredPosition);

        Press(screen, "content/btn_back");

        Assert.True(screen.gameObject.IsDestroyed);
        Assert.False(Temp.caming);
        Assert.False(Context.Orientation.IsStarted);
        Assert.False(Context.SkeletonDetecter.Running);
        Assert.False(PlatformInfo.KeepScreenAwake);
        // Destroying the scene object is not enough: the panel manager must drop the screen from
        // its list as well.
        Assert.DoesNotContain(host.Panels.CreateList, p => p is CamPanel);
    }

    [Fact]
    public void TurningSidewaysWhileRecordingSwapsInTheLandscapeScreenWithTheRecordingRunningAndItsControlsOpen()
    {
        var portrait = Open();
        Press(portrait, "content/side/btn_record");
        // The record button gives way to the opened controls. Inside them, recordOf shows while
        // idle and recordOn while recording.
        Assert.True(portrait.recordCtrl.ActiveSelf);
        Assert.False(portrait.record.ActiveSelf);
        Press(portrait, "content/side/recordCtrl/of/btn");
        Assert.True(Context.Replay.IsRecording);
        Assert.True(portrait.recordOn.ActiveSelf);
        Assert.False(portrait.recordOf.ActiveSelf);
        // The recorder appears some frames after IsRecording turns true. The test needs the
        // instance now, to compare it after the turn.
        Assert.True(host.App.Host.StepUntil(() => Context.Replay.Recorder != null, 120));
        var recorder = Context.Replay.Recorder;

        Context.Orientation.value = 1;
        host.Step();

        Assert.True(portrait.gameObject.IsDestroyed);
        var landscape = Assert.IsType<CamPanel_H>(Assert.Single(host.Panels.ShowList));
        Assert.Same(landscape, Temp.camPanel);
        Assert.True(Context.Replay.IsRecording);
        // The same instance shows that the recording went on through the swap. IsRecording alone
        // would also be true after a stop and restart.
        Assert.Same(recorder, Context.Replay.Recorder);
        Assert.True(Temp.caming);
        Assert.True(Context.SkeletonDetecter.Running);
        Assert.True(landscape.recordCtrl.ActiveSelf);
        Assert.False(landscape.record.ActiveSelf);
        Assert.True(landscape.recordOn.ActiveSelf);
        Assert.False(landscape.recordOf.ActiveSelf);

        // 61.5 seconds is one minute and 1.5 seconds, shown as 01:01. It also proves that the new
        // screen listens to the recording clock.
        Context.Msg.Broadcast(Replay.TimeDown, 61.5f);
        Assert.Equal("01:01", landscape.recordTimeTxt.Value);
        EndRecording(landscape);
        Assert.True(landscape.recordOf.ActiveSelf);
    }

    /// <summary>
    /// Orientations 0 and 2 are upright and share the portrait form, 3 and 1 are sideways and share
    /// the landscape form. Within each pair the second has its content turned by 180 degrees.
    /// </summary>
    [Theory]
    [InlineData(0, typeof(CamPanel_V), 0f)]
    [InlineData(2, typeof(CamPanel_V), 180f)]
    [InlineData(3, typeof(CamPanel_H), 0f)]
    [InlineData(1, typeof(CamPanel_H), 180f)]
    public void TheContentTurnsWithThePhoneAndTheFormFollowsItsSide(int orientation, Type form, float angle)
    {
        var first = Open();
        Context.Orientation.value = orientation;
        host.Step(2);

        var screen = Assert.Single(host.Panels.ShowList);
        Assert.IsType(form, screen);
        // Covers both outcomes in one check: the first screen must survive exactly when the
        // portrait form is expected. For orientation 2 it is therefore the same object with turned
        // content, not a new one.
        Assert.Equal(form == typeof(CamPanel_V), !first.gameObject.IsDestroyed);
        Assert.Equal(angle, ((CamPanel)screen).content.Transform.LocalEulerAngles.Z);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 65.99 gives 01:05. Minutes do not roll over into hours,
    /// so 6000 seconds gives 100:00.
    /// </summary>
    [Theory]
    [InlineData(59.9f, "00:59")]
    [InlineData(600f, "10:00")]
    [InlineData(6000f, "100:00")]
    [InlineData(0f, "00:00")]
    [InlineData(65.99f, "01:05")]
    [InlineData(750f, "12:30")]
    public void TheRecordingClockShowsWholeMinutesAndSeconds(float seconds, string text)
    {
        var screen = Open();
        Context.Msg.Broadcast(Replay.TimeDown, seconds);
        Assert.Equal(text, screen.recordTimeTxt.Value);
    }

    [Theory]
    [InlineData(HostKind.Other, false, true)]
    [InlineData(HostKind.Other, true, false)]
    [InlineData(HostKind.IPhone, false, false)]
    public void TheRecordingControlsAreOfferedOnlyOnTheWebcamPathOffTheIPhone(HostKind kind, bool nativeCam, bool offered)
    {
        if (nativeCam)
        {
            // The source must be replaced before Open. The lambda returns this one manager on each
            // call, and Dispose restores the default source.
            var native = new CamManager(false, Phone);
            CamPanel.CamSource = () => native;
        }
        PlatformInfo.Host = kind;
        // Asks for open controls in advance, so the rows that offer none also show that a
        // remembered open state does not bring them back.
        Temp.recordCtrl = true;

        var portrait = Open();
        // Either the record button or its opened controls counts as an offer, since the screen
        // shows one in place of the other.
        bool Any(CamPanel s) => s.record.ActiveSelf || s.recordCtrl.ActiveSelf;
        Assert.Equal(offered, Any(portrait));
        Context.Orientation.value = 3;
        host.Step();
        var landscape = Assert.IsType<CamPanel_H>(Assert.Single(host.Panels.ShowList));
        Assert.Equal(offered, Any(landscape));
        if (offered) Assert.True(landscape.recordCtrl.ActiveSelf);
    }

    [Fact]
    public void ClickingTheChosenEffectAgainChoosesNoneAndTheActiveTabCannotBeTurnedOff()
    {
        // The effect rows come from the configuration, so it is loaded before the screen builds
        // its cells.
        Context.Config.Load();
        var screen = Open();
        var rows = Context.Config.SkeletonEffectList;
        Assert.Equal(rows.Where(r => r.Type == 0), screen.CellList.Select(c => c.cfg));
        void Click(EffectCell cell) => cell.gameObject.GetComponent<Button>()!.OnClick.Invoke();
        // Builds a new array on each call, so each check reads the frames as they are then. The
        // two-element results below rely on two rows of type 0 and two of type 1.
        bool[] Frames() => [.. screen.CellList.Select(c => c.frame.SceneObject.ActiveSelf)];

        var cell = screen.CellList[1];
        Click(cell);
        Assert.Same(cell.cfg, Temp.headCfg);
        Assert.Equal([false, true], Frames());
        // The second click on the same cell clears the choice and its frame.
        Click(cell);
        Assert.Null(Temp.headCfg);
        Assert.Equal([false, false], Frames());

        // Switching one tab on turns the other off, and the cells are rebuilt from the rows of
        // type 1.
        screen.skeletonTog.IsOn = true;
        Assert.False(screen.headTog.IsOn);
        Assert.Equal(1, Temp.effectType);
        Assert.Equal(rows.Where(r => r.Type == 1), screen.CellList.Select(c => c.cfg));
        Click(screen.CellList[0]);
        Assert.Same(screen.CellList[0].cfg, Temp.lineCfg);
        // Turning off the active tab is undone, so one tab stays on. The chosen line effect and
        // its frame survive the attempt.
        screen.skeletonTog.IsOn = false;
        Assert.True(screen.skeletonTog.IsOn);
        Assert.Equal(1, Temp.effectType);
        Assert.Equal([true, false], Frames());

        // The choice and the tab come back on the next screen.
        Context.Orientation.value = 1;
        host.Step();
        var landscape = Assert.IsType<CamPanel_H>(Assert.Single(host.Panels.ShowList));
        Assert.True(landscape.skeletonTog.IsOn);
        Assert.Equal([true, false], landscape.CellList.Select(c => c.frame.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(PermissionAnswer.Granted, true)]
    [InlineData(PermissionAnswer.Denied, false)]
    public void AMicrophoneAnswerTakesTheTipDownAndARefusalStartsNothing(PermissionAnswer answer, bool records)
    {
        phone.MicrophoneAnswer = answer;
        // Replaces the desktop profile set by the constructor, so that the record press goes
        // through the phone's permission request.
        PermissionTool.Reset(Phone);
        var screen = Open();
        Press(screen, "content/side/btn_record");

        Press(screen, "content/side/recordCtrl/of/btn");
        var tip = Assert.Single(host.Panels.ShowList.OfType<FloatingPanel>());
        Assert.Same(tip, screen.floatingPanel);
        Assert.Equal("授权使用麦克风权限", tip.gameObject.Find("bg/txt_title")!.GetComponent<Text>()!.Value);
        Assert.Equal("用于录制麦克风声音", tip.gameObject.Find("bg/txt_tip")!.GetComponent<Text>()!.Value);
        // The wait covers the phone's answer, and the step after it lets the frame loop act on it.
        Assert.True(phone.WaitForAnswers(TimeSpan.FromSeconds(10)));
        host.Step();

        Assert.Empty(host.Panels.CreateList.OfType<FloatingPanel>());
        Assert.Null(screen.floatingPanel);
        // The callback must be cleared once answered, or a later answer would reach this screen
        // again.
        Assert.Null(PermissionTool.OnMicrophoneResult);
        Assert.Equal(records, Context.Replay.IsRecording);
        Assert.Equal(records, screen.recordOn.ActiveSelf);
        // A plain refusal ends quietly. The dialog belongs to DeniedForGood only.
        Assert.Null(Dialog);
        if (records)
        {
            Assert.True(host.App.Host.StepUntil(() => Context.Replay.Recorder != null, 120));
            EndRecording(screen);
        }
    }

    /// <summary>Closed by either button or by the back key, the dialog takes the tip with it: the tip's mask would leave the screen dead.</summary>
    [Theory]
    [InlineData("bg/btn_left", false)]
    [InlineData("bg/btn_right", true)]
    [InlineData("back", false)]
    public void AMicrophoneRefusedForGoodOffersTheSettingsAndTheTipGoesWithTheDialog(string button, bool opensSettings)
    {
        phone.MicrophoneAnswer = PermissionAnswer.DeniedForGood;
        PermissionTool.Reset(Phone);
        var screen = Open();
        Press(screen, "content/side/btn_record");
        Press(screen, "content/side/recordCtrl/of/btn");
        Assert.True(phone.WaitForAnswers(TimeSpan.FromSeconds(10)));
        host.Step();

        var dialog = Assert.IsType<AlertPanel>(Dialog);
        Assert.Equal("提示", DialogText(dialog, "bg/txt_title"));
        Assert.Equal("我们将无法录制麦克风声音。您是否要去重新开启麦克风权限", DialogText(dialog, "bg/txt_desc"));
        Assert.Equal("暂不开启", DialogText(dialog, "bg/btn_left/Text"));
        Assert.Equal("去开启", DialogText(dialog, "bg/btn_right/Text"));
        // The tip stays up behind the dialog and goes only when the dialog is closed.
        Assert.NotNull(screen.floatingPanel);
        Assert.False(Context.Replay.IsRecording);

        // "back" is not a scene path but stands for the Escape key, which must act like the left
        // button: close without opening the settings.
        if (button == "back")
        {
            host.App.Host.TapKey(Key.Escape);
            host.Step();
        }
        else Press(dialog, button);

        Assert.Null(Dialog);
        Assert.Null(screen.floatingPanel);
        Assert.Empty(host.Panels.CreateList.OfType<FloatingPanel>());
        Assert.Equal(opensSettings, phone.Calls.Contains("OpenSetting"));
        Assert.False(Context.Replay.IsRecording);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LosingTheLinkWhileTheMicrophoneTipIsUpLeavesNoTipAndALateAnswerStartsNoRecording(bool byBackKey)
    {
        phone.MicrophoneAnswer = PermissionAnswer.Granted;
        // The delay keeps the request open while the link is lost, so the answer arrives after the
        // screen has gone.
        phone.AnswerDelay = TimeSpan.FromMilliseconds(300);
        PermissionTool.Reset(Phone);
        var screen = Open();
        Press(screen, "content/side/btn_record");
        Press(screen, "content/side/recordCtrl/of/btn");
        Assert.NotNull(screen.floatingPanel);

        Context.Msg.Broadcast(nameof(NetEvent.DisConnect), NetProtType.UDP);
        var dialog = Assert.IsType<AlertPanel>(Dialog);
        Assert.Equal("连接断开", DialogText(dialog, "bg/txt_title"));
        Assert.Equal("1.请将手机和电视连接同一WLAN\n2.打开电视体感软件\n3.重试手机体感相机", DialogText(dialog, "bg/txt_desc"));
        Assert.Equal("确认", DialogText(dialog, "bg/btn_center/Text"));
        if (byBackKey)
        {
            host.App.Host.TapKey(Key.Escape);
            host.Step();
        }
        else Press(dialog, "bg/btn_center");

        Assert.Null(Dialog);
        Assert.True(screen.gameObject.IsDestroyed);
        // No panel at all may remain, which covers the tip as well as the screen.
        Assert.Empty(host.Panels.CreateList);
        Assert.False(Temp.caming);
        // The grant arrives only now. The two frames after it give a leftover callback the chance
        // to start a recording, which the last check rules out.
        Assert.True(phone.WaitForAnswers(TimeSpan.FromSeconds(10)));
        host.Step(2);
        Assert.False(Context.Replay.IsRecording);
    }
}
