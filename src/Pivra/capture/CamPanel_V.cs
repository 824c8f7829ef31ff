/*
 * Keeps the upright screen's content level with the phone, turning it by 180 degrees at
 * orientation 2, and swaps to the sideways screen at 1 or 3; the capture itself is the base
 * class's work.
 */
using System.Numerics;
using Pivra.Core;

namespace Pivra.Capture;

/// <summary>The camera screen held upright (orientation 0) or upside down (2); turned sideways it gives way to <see cref="CamPanel_H"/>.</summary>
public sealed class CamPanel_V : CamPanel
{
    /// <inheritdoc />
    public override string path => "Prefabs/Panels/CamPanel_V";

    /// <inheritdoc />
    public override void OnCreate()
    {
        base.OnCreate();
        sideHidePos = new Vector2(0, 340);
    }

    /// <inheritdoc />
    public override void OnShow(object[] args)
    {
        base.OnShow(args);
        // Back destroys the screen held here, so each show must store its own instance, or leaving
        // after a swap would target the earlier one.
        Context.Data.Temp.camPanel = this;
    }

    /// <inheritdoc />
    public override void OnShowUpdate()
    {
        base.OnShowUpdate();
        switch (Context.Orientation.value)
        {
            case 0:
                content.Transform.LocalEulerAngles = Vector3.Zero;
                break;
            case 2:
                content.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
                break;
            case 1:
            case 3:
                panelManager.Destroy(this);
                panelManager.Show<CamPanel_H>(false);
                break;
        }
    }
}
