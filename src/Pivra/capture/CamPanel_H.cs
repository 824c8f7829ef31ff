/*
 * Turns the sideways screen's content by 0 or 180 degrees on each shown update and swaps to the
 * upright screen at orientation 0 or 2, while the base class does the capture work.
 */
using System.Numerics;
using Pivra.Core;

namespace Pivra.Capture;

/// <summary>The camera screen held sideways (orientation 1 or 3); held upright again it gives way to <see cref="CamPanel_V"/>.</summary>
public sealed class CamPanel_H : CamPanel
{
    /// <inheritdoc />
    public override string path => "Prefabs/Panels/CamPanel_H";

    /// <inheritdoc />
    public override void OnCreate()
    {
        base.OnCreate();
        sideHidePos = new Vector2(0, 360);
    }

    /// <inheritdoc />
    public override void OnShow(object[] args)
    {
        base.OnShow(args);
        Context.Data.Temp.camPanel = this;
    }

    /// <inheritdoc />
    public override void OnShowUpdate()
    {
        base.OnShowUpdate();
        switch (Context.Orientation.value)
        {
            case 3:
                content.Transform.LocalEulerAngles = Vector3.Zero;
                break;
            case 1:
                content.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
                break;
            case 0:
            case 2:
                // The swap leaves Temp.caming true, so the next screen's OnShow skips the camera
                // start and the capture runs on.
                panelManager.Destroy(this);
                panelManager.Show<CamPanel_V>(false);
                break;
        }
    }
}
