/*
 * Opens the app with one chosen panel, or the filled log console, on top, so its look can be
 * checked without reaching it by hand. A table maps each accepted name to an action that shows the
 * panel with sample arguments. The command built here offers the table's keys as its argument
 * values, applies the device and capture options to the shared settings, then hands the chosen
 * action to the window run.
 */
using System.CommandLine;
using Pivra.Capture;
using Pivra.Core;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Scene;
using Pivra.Net;
using Pivra.Engine.UI;
using Pivra.UI;

namespace Pivra.Cli;

/// <summary><c>pivra preview PANEL</c>: the app with one panel shown over the main screen, with representative arguments.</summary>
internal static class PreviewCommand
{
    /// <summary>
    /// A new entry is enough to add a preview: its key reaches the help text, the argument check
    /// and Names from here. The actions need a running scene, so they are only stored here.
    /// MainPanel3 does nothing because the main screen is already up.
    /// </summary>
    private static readonly Dictionary<string, Action> previews = new(StringComparer.Ordinal)
    {
        ["AlertPanel"] = () => new AlertPanelParam()
            .SetTitle("连接断开")
            .SetDescribe("1.请将手机和电视连接同一WLAN\n2.打开电视体感软件\n3.重试手机体感相机", TextAnchor.UpperLeft)
            .SetCenterButton("确认", null)
            .SetDirection(AlertPanelDirection.Top)
            .Show(),
        ["AlertPanelTwoButtons"] = () => new AlertPanelParam()
            .SetTitle("提示")
            .SetDescribe("我们将无法识别动作数据，打分、评级等。您是否要去重新开启相机权限", TextAnchor.UpperLeft)
            .SetLeftButton("暂不开启", null)
            .SetRightButton("去开启", null)
            .SetDirection(AlertPanelDirection.Top)
            .Show(),
        ["FloatingPanel"] = () => Context.Panel.Show<FloatingPanel>(true, "授权使用相机权限", "用于识别动作数据，打分、评级等"),
        ["WaitingPanel"] = () => Context.Panel.Show<WaitingPanel>(false),
        ["BlockPanel"] = () => Context.Panel.Show<BlockPanel>(false),
        ["Toast"] = () => Context.Toast.Show("已连接电视，开始跳舞吧", 30f),
        ["MainPanel3"] = () => { },
        ["StepPanel"] = () => new StepPanelParam()
            .SetTitleText("请打开电视端Tavro")
            .SetContentImage("Sprites/UI/img_video")
            .SetCenterButton("已打开", null)
            .Show(),
        ["MorePanel"] = () => Context.Panel.Show<MorePanel>(false),
        ["HelpPanel"] = () => Context.Panel.Show<HelpPanel>(false),
        ["ProblemFeedbackPanel"] = () => Context.Panel.Show<ProblemFeedbackPanel>(false),
        ["PrivacyPolicyDetailPanel"] = () => Context.Panel.Show<PrivacyPolicyDetailPanel>(false),
        ["PrivacyPolicyPanel"] = () => new PrivacyPolicyPanelParam().Show(),
        ["CamPanel_V"] = () => Context.Panel.Show<CamPanel_V>(false),
        // Left edge down: the landscape form with its content upright.
        ["CamPanel_H"] = () =>
        {
            // Set before the panel is shown, so whatever the panel reads while opening already
            // sees this orientation.
            Context.Orientation.value = 3;
            Context.Panel.Show<CamPanel_H>(false);
        },
        ["Console"] = ShowConsole,
        ["QRScanPanel"] = () => Context.Panel.Show<QRScanPanel>(false),
        ["ServerListPanel"] = () => new ServerListPanelParam()
            .SetServerList([new UDPServer("127.0.0.2"), new UDPServer("127.0.0.3"), new UDPServer("127.0.0.4")])
            .Show(),
        ["ConnectPanel"] = () => Context.Panel.Show<ConnectPanel>(false),
        ["CheckWifiPanel"] = () => Context.Panel.Show<CheckWifiPanel>(false),
    };

    /// <summary>Names the preview accepts.</summary>
    public static IReadOnlyCollection<string> Names => previews.Keys;

    // The console with entries of every level over three pages, collapse and detail on, on page 2.
    private static void ShowConsole()
    {
        var console = SceneBuilder.AddConsole(Scene.Active);
        string[] texts = ["udp broadcast 127.0.0.255", "tcp connect 127.0.0.1:20002", "连接失败 ovamo.heartBeatSearcher", "camera frame late", "detect 2 persons"];
        for (int i = 0; i < 250; i++)
        {
            // Level and text both cycle with length 5, so entries that are not repeats pair
            // texts[k] with level k: i = 7 gives level 2 and "连接失败 ovamo.heartBeatSearcher #7".
            // Changing the number of texts breaks that pairing. The first repeat comes at i = 6,
            // when earlier entries exist to copy from.
            var level = (LogLevel)(i % 5);
            // Every seventh line repeats the one before it, for collapse to hide.
            var text = i % 7 == 6 ? console.entrieList[^1].message : $"{texts[i % texts.Length]} #{i}";
            var stack = level is LogLevel.Error or LogLevel.Assert or LogLevel.Exception
                ? "at Pivra.Net.UDPClient.Update()\nat Pivra.Core.MonoManager.Update()" : "";
            console.HandleLog(text, stack, level);
        }
        console.collapse = true;
        console.detail = true;
        // Pages count from zero, so 1 is the second page.
        console.currentPage = 1;
    }

    public static Command Create()
    {
        var panel = new Argument<string>("PANEL") { Description = "Panel to show: " + string.Join(", ", previews.Keys) };
        panel.AcceptOnlyFromAmong([.. previews.Keys]);
        // A screenshot is taken after 10 frames when --frames is not given.
        var window = new WindowOptions(10);
        var device = new DeviceOptions();
        var capture = new CaptureOptions();
        var command = new Command("preview", "Show one panel with representative arguments, for visual checks") { panel };
        window.AddTo(command);
        device.AddTo(command);
        capture.AddTo(command);
        command.SetAction(r =>
        {
            var settings = AppSettings.Current;
            // The capture options are applied only when the device options gave no error, so at
            // most one message is logged. Both must be applied before the window runs, because the
            // host reads the same settings object.
            if ((device.Apply(settings) ?? capture.Apply(r, settings)) is { } error)
            {
                Log.Error("pivra: " + error);
                return 2;
            }
            capture.UseSampleWhenNoCamera(r);
            // The lookup cannot miss, since the parser accepts only the table's keys.
            return AppWindow.Run(r, window, previews[r.GetValue(panel)!]);
        });
        return command;
    }
}
