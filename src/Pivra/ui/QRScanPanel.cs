using System.Numerics;
using Pivra.Capture;
using Pivra.Core;
using Pivra.Engine.Input;
using Pivra.Engine.Rendering;
using Pivra.Engine.Tweening;
using Pivra.Engine.UI;
using Pivra.Telemetry;

namespace Pivra.UI;

/// <summary>
/// The QR scan page: the back camera's live picture with a fading, sweeping scan cursor, the QR scanner running on
/// its frames, and a close as soon as the scanner accepts a code (the main screen, subscribed first, connects), or
/// on the back button or key. Camera and scanner stop when it closes; the cursor's animations end with its objects.
/// </summary>
public sealed class QRScanPanel : BasePanel
{
    /// <summary>Seconds of one fade and of one sweep of the cursor.</summary>
    public const float CursorSeconds = 3;

    /// <summary>How far inside the top and bottom edges the sweep starts and ends.</summary>
    public const float CursorMargin = 50;

    private Image cursor = null!;
    private RawImage picture = null!;

    /// <inheritdoc />
    public override string path => "Prefabs/Panels/QRScanPanel";

    /// <inheritdoc />
    public override PanelLevel level => PanelLevel.Full;

    /// <inheritdoc />
    public override void OnCreate()
    {
        Child<Button>("btn_back").OnClick.AddListener(Back);
        cursor = Child<Image>("img_cursor");
        picture = Child<RawImage>("RawImage");
    }

    /// <inheritdoc />
    public override void OnShow(object[] args)
    {
        Context.Cam.Start(false);
        Context.QRScaner.Start();
        Context.Msg.Add<string[]>(QRScaner.QRChecked, OnQRChecked);

        cursor.Color = new Color(1, 1, 1, 1);
        cursor.FadeTo(0, CursorSeconds).SetEase(Ease.InExpo).SetLoops(-1);
        float height = transform.Rect.Height;
        cursor.Transform.LocalPosition = new Vector3(0, height * 0.5f - CursorMargin, 0);
        cursor.Transform.MoveLocalYTo(-height * 0.5f + CursorMargin, CursorSeconds).SetEase(Ease.OutSine).SetLoops(-1);

        Context.Analytics.Event(MyEvent.ZQ_Event_PageView, MyKey.ZQ_Key_Name, MyValue.QRScanerPanel);
        Context.Cam.AddImage(picture);
    }

    /// <summary>A code was accepted (whatever it holds): close.</summary>
    public void OnQRChecked(string[] fields) => Back();

    /// <summary>Closes the page.</summary>
    public void Back() => panelManager.Destroy(this);

    /// <inheritdoc />
    public override void OnTopUpdate()
    {
        if (Input.GetKeyUp(Key.Back)) Back();
    }

    /// <inheritdoc />
    public override void OnHide()
    {
        Context.Cam.Stop();
        Context.QRScaner.Stop();
        Context.Msg.Remove<string[]>(QRScaner.QRChecked, OnQRChecked);
        Context.Cam.RemoveImage(picture);
    }
}
