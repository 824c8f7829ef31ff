using Pivra.Capture;
using Pivra.Core;
using Pivra.Engine.Input;
using Pivra.Engine.Platform;
using Pivra.Engine.Rendering;
using Pivra.Engine.Resources;
using Pivra.Engine.UI;
using Pivra.Telemetry;

namespace Pivra.UI;

/// <summary>
/// One page of the connection troubleshooting guide, filled from a <see cref="StepPanelParam"/>: a title, a
/// picture or a text, and confirm, back and preview buttons; the more and gallery shortcuts of the main screen
/// too. Every button but those two closes the page; pages are never reused.
/// </summary>
public sealed class StepPanel : BasePanel
{
    private readonly CameraRequest camera = new();
    private Text versionTxt = null!;
    private Button previewBtn = null!;
    private Button backBtn = null!;
    private Button centerBtn = null!;
    private Text centerBtnTxt = null!;
    private Text contentTxt = null!;
    private Image contentImg = null!;
    private Text titleTxt = null!;
    private string? contentImgAssetPath;
    private Action? backOnClick;

    /// <inheritdoc />
    public override string path => "Prefabs/Panels/StepPanel";

    /// <inheritdoc />
    public override PanelLevel level => PanelLevel.Full;

    /// <summary>The camera tip this page put up, or none.</summary>
    public FloatingPanel? floatingPanel => camera.floatingPanel;

    /// <summary>The picture path last shown, or none.</summary>
    public string? ContentImgAssetPath => contentImgAssetPath;

    /// <inheritdoc />
    public override void OnCreate()
    {
        versionTxt = Child<Text>("version/txt");
        previewBtn = Child<Button>("btn_preview");
        backBtn = Child<Button>("btn_back");
        centerBtn = Child<Button>("btn_confirm");
        centerBtnTxt = Child<Text>("btn_confirm/Text");
        contentTxt = Child<Text>("txt_content");
        contentImg = Child<Image>("img_content");
        titleTxt = Child<Text>("txt_title1");
        Child<Button>("btn_more").OnClick.AddListener(() =>
        {
            Context.Panel.Show<MorePanel>(false);
            Context.Analytics.Event(MyEvent.ZQ_Event_Main, MyKey.ZQ_Key_ButtonClick, MyValue.MoreButton);
        });
        Child<Button>("btn_video").OnClick.AddListener(() =>
        {
            GalleryButton.Press();
            Context.Analytics.Event(MyEvent.ZQ_Event_Main, MyKey.ZQ_Key_ButtonClick, MyValue.PhotoButton);
        });
    }

    /// <summary>Fills the page from the builder in <c>args[0]</c>; anything else reads as an empty builder.</summary>
    public override void OnShow(object[] args)
    {
        versionTxt.Value = "V" + PlatformInfo.AppVersion;
        var param = args.Length > 0 && args[0] is StepPanelParam p ? p : new StepPanelParam();

        centerBtn.SceneObject.SetActive(param.centerBtnActive);
        centerBtn.OnClick.RemoveAllListeners();
        centerBtn.OnClick.AddListener(() =>
        {
            param.centerOnClick?.Invoke();
            Context.Panel.Destroy(this);
        });

        backBtn.OnClick.RemoveAllListeners();
        backBtn.OnClick.AddListener(() =>
        {
            if (param.backOnClick != null) backOnClick = param.backOnClick;
            Back();
        });

        previewBtn.OnClick.RemoveAllListeners();
        previewBtn.OnClick.AddListener(() =>
        {
            param.previewOnClick?.Invoke();
            Context.Panel.Destroy(this);
            GoToCamPanel();
            Context.Analytics.Event(MyEvent.ZQ_Event_Main, MyKey.ZQ_Key_ButtonClick, MyValue.PreviewButton);
        });

        centerBtnTxt.Value = param.centerBtnTxt ?? "";
        contentTxt.SceneObject.SetActive(param.contextTxtActive);
        contentTxt.Value = param.contentTxt ?? "";
        // A path with no sprite behind it leaves the template's picture.
        if (!string.IsNullOrEmpty(param.contentImgAssetPath) && Resources.Exists<Sprite>(param.contentImgAssetPath))
        {
            contentImg.Sprite = Resources.Load<Sprite>(param.contentImgAssetPath);
            contentImg.SetNativeSize();
            contentImgAssetPath = param.contentImgAssetPath;
        }
        contentImg.SceneObject.SetActive(param.contentImgActive);
        titleTxt.Value = param.titleTxt ?? "";
    }

    /// <inheritdoc />
    public override void OnTopUpdate()
    {
        // Only the on-screen back button fills backOnClick, so the back key closes the page without it.
        if (Input.GetKeyUp(Key.Escape)) Back();
    }

    /// <summary>Runs the back action taken from the builder, if any, then closes the page.</summary>
    public void Back()
    {
        backOnClick?.Invoke();
        Context.Panel.Destroy(this);
    }

    /// <summary>Opens the camera screen once the camera may be used, or keeps the one that is up.</summary>
    public void GoToCamPanel() => camera.Request(granted =>
    {
        if (granted) CamPanel.Open(Context.Panel);
    });

    /// <inheritdoc />
    public override void OnDestroy() => camera.CloseTip();
}
