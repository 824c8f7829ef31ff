using Pivra.Core;

namespace Pivra.UI;

/// <summary>Builder of one troubleshooting page: its title, its picture or text, and its three buttons. Setters chain.</summary>
public sealed class StepPanelParam
{
    /// <summary>Run when the confirm button is pressed.</summary>
    public Action? centerOnClick;
    /// <summary>Run when the on-screen back button is pressed.</summary>
    public Action? backOnClick;
    /// <summary>Run when the preview button is pressed.</summary>
    public Action? previewOnClick;
    /// <summary>Caption of the confirm button.</summary>
    public string? centerBtnTxt;
    /// <summary>The page title.</summary>
    public string? titleTxt;
    /// <summary>The explanatory text.</summary>
    public string? contentTxt;
    /// <summary>Whether the confirm button is shown.</summary>
    public bool centerBtnActive;
    /// <summary>Whether the explanatory text is shown.</summary>
    public bool contextTxtActive;
    /// <summary>Whether the explanatory picture is shown.</summary>
    public bool contentImgActive;
    /// <summary>Resource path of the explanatory picture.</summary>
    public string? contentImgAssetPath;

    /// <summary>Sets the action of the on-screen back button.</summary>
    public StepPanelParam SetBackButton(Action? onClick)
    {
        backOnClick = onClick;
        return this;
    }

    /// <summary>Shows the confirm button with a caption and an action.</summary>
    public StepPanelParam SetCenterButton(string text, Action? onClick)
    {
        centerBtnTxt = text;
        centerOnClick = onClick;
        centerBtnActive = true;
        return this;
    }

    /// <summary>Sets the action run before the preview button opens the camera screen.</summary>
    public StepPanelParam SetPreviewButton(Action? onClick)
    {
        previewOnClick = onClick;
        return this;
    }

    /// <summary>Shows an explanatory text.</summary>
    public StepPanelParam SetContentText(string text)
    {
        contentTxt = text;
        contextTxtActive = true;
        return this;
    }

    /// <summary>Shows an explanatory picture (a sprite's resource path).</summary>
    public StepPanelParam SetContentImage(string assetPath)
    {
        contentImgAssetPath = assetPath;
        contentImgActive = true;
        return this;
    }

    /// <summary>Sets the page title.</summary>
    public StepPanelParam SetTitleText(string text)
    {
        titleTxt = text;
        return this;
    }

    /// <summary>Opens a new page with this builder.</summary>
    public StepPanel Show() => Context.Panel.Show<StepPanel>(false, this);
}
