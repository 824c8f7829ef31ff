using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Platform;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;
using Pivra.Telemetry;
using Pivra.UI;

namespace Pivra.Update;

/// <summary>
/// The pop-up offering a newer version: the update log in a scroll view, the download with its progress in
/// percent, installation once the package is complete, and skipping the update. Takes the update log as its argument.
/// A desktop cannot install a phone's package: there install opens the package's folder and says where it is.
/// </summary>
public sealed class DownloadPanel : BasePanel
{
    private SceneObject update = null!;
    private SceneObject install = null!;
    private SceneObject progress = null!;
    private Image progressImg = null!;
    private Text progressTxt = null!;
    private Text logTxt = null!;

    /// <inheritdoc />
    public override string path => "Prefabs/Panels/DownloadPanel";

    /// <inheritdoc />
    public override PanelLevel level => PanelLevel.PopUp;

    /// <inheritdoc />
    public override void OnCreate()
    {
        update = Child("btn_update");
        install = Child("btn_install");
        progress = Child("progress");
        progressImg = Child<Image>("progress/img_progress");
        // A template cannot name an image's type (the key names the component), so the bar is made a fill here.
        progressImg.Type = ImageType.Filled;
        progressTxt = Child<Text>("progress/txt_progress");
        logTxt = Child<Text>("sv_log/Viewport/Content");
        Child<Button>("btn_update").OnClick.AddListener(OnUpdateClick);
        Child<Button>("btn_install").OnClick.AddListener(OnInstallClick);
        Child<Button>("bg/btn_close").OnClick.AddListener(Back);
    }

    /// <summary>Shows the update log given as the first argument (anything else leaves it empty) and listens to the download.</summary>
    public override void OnShow(object[] args)
    {
        logTxt.Value = args.Length > 0 && args[0] is string log ? log : "";
        // The scroll content grows with the text, so a long log scrolls.
        var size = logTxt.Transform.SizeDelta;
        logTxt.Transform.SizeDelta = new System.Numerics.Vector2(size.X, logTxt.PreferredHeight);
        Subscribe();
        Context.Analytics.Event(MyEvent.ZQ_Event_Update, MyKey.ZQ_Key_Name, "更新界面");
    }

    /// <inheritdoc />
    public override void OnHide() => Unsubscribe();

    private void Subscribe()
    {
        Context.Msg.Add<long, long, float>(nameof(UpdateEvent.Downloading), OnDownloading);
        Context.Msg.Add(nameof(UpdateEvent.DownloadError), OnError);
        Context.Msg.Add(nameof(UpdateEvent.DownloadComplete), OnComplete);
    }

    private void Unsubscribe()
    {
        Context.Msg.Remove<long, long, float>(nameof(UpdateEvent.Downloading), OnDownloading);
        Context.Msg.Remove(nameof(UpdateEvent.DownloadError), OnError);
        Context.Msg.Remove(nameof(UpdateEvent.DownloadComplete), OnComplete);
    }

    private void OnUpdateClick()
    {
        update.SetActive(false);
        progress.SetActive(true);
        Context.Update.StartDownload();
        Context.Analytics.Event(MyEvent.ZQ_Event_Update, MyKey.ZQ_Key_Action, "选择更新");
    }

    private void OnInstallClick()
    {
        if (Host.Kind == HostKind.Other) ShowPackage(Context.Update.OpenPackageFolder());
        else Context.Update.Install();
        Context.Analytics.Event(MyEvent.ZQ_Event_Update, MyKey.ZQ_Key_Action, "安装更新");
    }

    // The path is the one thing the user needs, opener or not: it stays until dismissed.
    private static void ShowPackage(bool folderOpened)
    {
        string package = Path.GetFullPath(Context.Update.PackageLocalPath);
        string how = folderOpened ? "its folder is open now"
            : $"there is no {DesktopOpener.Program} here to open its folder";
        new AlertPanelParam()
            .SetTitle("安装包已下载")
            .SetDescribe($"This computer cannot install a phone's package; {how}. Copy it to the phone:\n{package}", TextAnchor.MiddleCenter)
            .SetDirection(AlertPanelDirection.Top)
            .SetCenterButton("确定", null)
            .Show();
    }

    private void Back()
    {
        Context.Update.StopDownload();
        Context.Update.Stop();
        Context.Analytics.Event(MyEvent.ZQ_Event_Update, MyKey.ZQ_Key_Action, "跳过更新");
        panelManager.Destroy(this);
    }

    private void OnDownloading(long position, long length, float speed)
    {
        // No length yet means nothing to show but an empty bar.
        float fraction = length > 0 ? (float)position / length : 0f;
        progressImg.FillAmount = fraction;
        progressTxt.Value = (int)Math.Floor(fraction * 100) + "%";
    }

    private void OnComplete()
    {
        Unsubscribe();
        install.SetActive(true);
        progress.SetActive(false);
    }

    private void OnError()
    {
        new AlertPanelParam()
            .SetTitle("下载异常")
            .SetDescribe("请检查网络，并重试！", TextAnchor.UpperCenter)
            .SetDirection(AlertPanelDirection.Top)
            .SetCenterButton("重试", Context.Update.StartDownload)
            .SetCancel(Back)
            .Show();
    }
}
