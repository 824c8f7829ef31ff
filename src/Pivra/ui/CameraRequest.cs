using Pivra.Core;
using Pivra.Device;

namespace Pivra.UI;

/// <summary>
/// Asks for the camera the way the main screen and the guide pages do: the tip stays up while the system asks, and
/// a refusal for good offers the settings page. Each screen keeps its own request, and with it its own tip.
/// </summary>
public sealed class CameraRequest
{
    /// <summary>Title of the camera tip.</summary>
    public const string TipTitle = "授权使用相机权限";

    /// <summary>Explanation of the camera tip.</summary>
    public const string TipText = "用于识别动作数据，打分、评级等";

    /// <summary>The camera tip this request put up, or none.</summary>
    public FloatingPanel? floatingPanel { get; set; }

    /// <summary>Runs <paramref name="onResult"/> with true when the camera may be used, false when not.</summary>
    public void Request(Action<bool> onResult)
    {
        if (PermissionTool.HasCamera)
        {
            onResult(true);
            return;
        }
        ShowTip();
        PermissionTool.OnCameraResult = code =>
        {
            PermissionTool.OnCameraResult = null;
            switch (code)
            {
                case PermissionTool.DENIED_DONOTASKAGAIN:
                    onResult(false);
                    // The tip stays up until the user leaves the dialog. The back key counts as "not now": the tip
                    // ignores the back key, so left up it would cover the screen below for good.
                    new AlertPanelParam()
                        .SetLeftButton("暂不开启", CloseTip)
                        .SetCancel(CloseTip)
                        .SetRightButton("去开启", () =>
                        {
                            CloseTip();
                            PermissionTool.OpenSetting();
                        })
                        .SetTitle("提示")
                        .SetDescribe("我们将无法识别动作数据，打分、评级等。您是否要去重新开启相机权限")
                        .SetDirection(AlertPanelDirection.Top)
                        .Show();
                    break;
                case PermissionTool.GRANTED:
                case PermissionTool.DENIED:
                    CloseTip();
                    onResult(code == PermissionTool.GRANTED);
                    break;
            }
        };
        PermissionTool.RequestCamera();
    }

    /// <summary>Puts up the camera tip unless one is up already.</summary>
    public void ShowTip()
    {
        floatingPanel ??= Context.Panel.Show<FloatingPanel>(true, TipTitle, TipText);
    }

    /// <summary>Takes the tip down if it is up.</summary>
    public void CloseTip()
    {
        if (floatingPanel != null) Context.Panel.Destroy(floatingPanel);
        floatingPanel = null;
    }
}
