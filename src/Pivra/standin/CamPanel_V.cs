using Pivra.UI;

namespace Pivra.Capture;

// Stand-in until the camera screen lands on main; removed at that merge.
public sealed class CamPanel_V : BasePanel
{
    public override string path => "Prefabs/Panels/FloatingPanel";
    public override PanelLevel level => PanelLevel.Full;
}
