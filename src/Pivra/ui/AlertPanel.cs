using System.Numerics;
using Pivra.Core;
using Pivra.Engine.Input;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.UI;

/// <summary>
/// The shared dialog: title, description and up to three buttons, filled from an <see cref="AlertPanelParam"/>.
/// While topmost its box turns with the phone and the back key dismisses it.
/// </summary>
public sealed class AlertPanel : BasePanel
{
    private Button leftBtn = null!;
    private Button centerBtn = null!;
    private Button rightBtn = null!;
    private Text leftTxt = null!;
    private Text centerTxt = null!;
    private Text rightTxt = null!;
    private Text titleTxt = null!;
    private Text descTxt = null!;
    private SceneObject content = null!;
    private AlertPanelDirection direction;
    private Action? onCancel;

    /// <inheritdoc />
    public override string path => "Prefabs/Panels/AlertPanel";

    /// <inheritdoc />
    public override PanelLevel level => PanelLevel.PopUp;

    /// <inheritdoc />
    public override void OnCreate()
    {
        leftBtn = Child<Button>("bg/btn_left");
        centerBtn = Child<Button>("bg/btn_center");
        rightBtn = Child<Button>("bg/btn_right");
        leftTxt = Child<Text>("bg/btn_left/Text");
        centerTxt = Child<Text>("bg/btn_center/Text");
        rightTxt = Child<Text>("bg/btn_right/Text");
        titleTxt = Child<Text>("bg/txt_title");
        descTxt = Child<Text>("bg/txt_desc");
        content = Child("bg");
    }

    /// <summary>Fills the dialog from the builder in <c>args[0]</c>; anything else reads as an empty builder.</summary>
    public override void OnShow(object[] args)
    {
        var param = args.Length > 0 && args[0] is AlertPanelParam p ? p : new AlertPanelParam();
        Wire(leftBtn, param.leftActive, param.leftOnClick);
        Wire(centerBtn, param.centerActive, param.centerOnClick);
        Wire(rightBtn, param.rightActive, param.rightOnClick);
        if (param.onCancel != null) onCancel = param.onCancel;
        leftTxt.Value = param.leftText ?? "";
        centerTxt.Value = param.centerText ?? "";
        rightTxt.Value = param.rightText ?? "";
        titleTxt.Value = param.titleText ?? "";
        titleTxt.SceneObject.SetActive(!string.IsNullOrEmpty(param.titleText));
        descTxt.Value = param.descText ?? "";
        descTxt.Alignment = param.descAnchor;
        descTxt.SceneObject.SetActive(!string.IsNullOrEmpty(param.descText));
        direction = param.direction;
    }

    /// <inheritdoc />
    public override void OnTopUpdate()
    {
        Rotate();
        if (!Input.GetKeyUp(Key.Escape)) return;
        onCancel?.Invoke();
        panelManager.Destroy(this);
    }

    /// <summary>Turns the box for the phone's position, as the builder's direction says.</summary>
    public void Rotate()
    {
        if (AlertPanelRotation.Angle(direction, Context.Orientation.value) is float angle)
            content.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
    }

    private void Wire(Button button, bool active, Action? onClick)
    {
        button.SceneObject.SetActive(active);
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            onClick?.Invoke();
            panelManager.Destroy(this);
        });
    }
}
