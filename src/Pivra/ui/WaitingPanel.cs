using System.Numerics;
using Pivra.Engine.Scene;
using Pivra.Engine.Timing;

namespace Pivra.UI;

/// <summary>A full-screen page with a busy indicator that turns half a turn a second while the page is topmost.</summary>
public sealed class WaitingPanel : BasePanel
{
    private RectTransform waiting = null!;

    /// <inheritdoc />
    public override string path => "Prefabs/Panels/WaitingPanel";

    /// <inheritdoc />
    public override PanelLevel level => PanelLevel.Full;

    /// <inheritdoc />
    public override void OnCreate() => waiting = Child("waiting").Transform;

    /// <inheritdoc />
    public override void OnTopUpdate() => waiting.LocalEulerAngles += new Vector3(0, 0, -180f * GameTime.DeltaTime);
}
