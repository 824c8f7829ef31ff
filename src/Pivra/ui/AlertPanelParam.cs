using Pivra.Core;
using Pivra.Engine.UI;

namespace Pivra.UI;

/// <summary>Builder of a dialog's texts, buttons and turning; setters chain, <see cref="Show"/> opens a new dialog.</summary>
public sealed class AlertPanelParam
{
    /// <summary>Caption of the left button.</summary>
    public string? leftText;
    /// <summary>Caption of the center button.</summary>
    public string? centerText;
    /// <summary>Caption of the right button.</summary>
    public string? rightText;
    /// <summary>Run when the left button is pressed, before the dialog closes.</summary>
    public Action? leftOnClick;
    /// <summary>Run when the center button is pressed, before the dialog closes.</summary>
    public Action? centerOnClick;
    /// <summary>Run when the right button is pressed, before the dialog closes.</summary>
    public Action? rightOnClick;
    /// <summary>Whether the left button is shown.</summary>
    public bool leftActive;
    /// <summary>Whether the center button is shown.</summary>
    public bool centerActive;
    /// <summary>Whether the right button is shown.</summary>
    public bool rightActive;
    /// <summary>Run when the dialog is dismissed with the back key.</summary>
    public Action? onCancel;
    /// <summary>The title.</summary>
    public string? titleText;
    /// <summary>The description; may hold line breaks.</summary>
    public string? descText;
    /// <summary>Alignment of the description.</summary>
    public TextAnchor descAnchor = TextAnchor.UpperLeft;
    /// <summary>How the dialog box turns with the phone.</summary>
    public AlertPanelDirection direction = AlertPanelDirection.Auto;

    /// <summary>Shows the left button with a caption and an action.</summary>
    public AlertPanelParam SetLeftButton(string text, Action? onClick)
    {
        leftText = text;
        leftOnClick = onClick;
        leftActive = true;
        return this;
    }

    /// <summary>Shows the center button with a caption and an action.</summary>
    public AlertPanelParam SetCenterButton(string text, Action? onClick)
    {
        centerText = text;
        centerOnClick = onClick;
        centerActive = true;
        return this;
    }

    /// <summary>Shows the right button with a caption and an action.</summary>
    public AlertPanelParam SetRightButton(string text, Action? onClick)
    {
        rightText = text;
        rightOnClick = onClick;
        rightActive = true;
        return this;
    }

    /// <summary>Sets the action of the back key.</summary>
    public AlertPanelParam SetCancel(Action? onCancel)
    {
        this.onCancel = onCancel;
        return this;
    }

    /// <summary>Sets the title.</summary>
    public AlertPanelParam SetTitle(string? text)
    {
        titleText = text;
        return this;
    }

    /// <summary>Sets the description and its alignment.</summary>
    public AlertPanelParam SetDescribe(string? text, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        descText = text;
        descAnchor = anchor;
        return this;
    }

    /// <summary>Sets how the box turns with the phone.</summary>
    public AlertPanelParam SetDirection(AlertPanelDirection direction)
    {
        this.direction = direction;
        return this;
    }

    /// <summary>Opens a new dialog with this builder, above any dialog already shown.</summary>
    public AlertPanel Show() => Context.Panel.Show<AlertPanel>(false, this);
}
