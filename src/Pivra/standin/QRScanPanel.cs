namespace Pivra.UI;

// Stand-in until the QR scan screen lands on main; removed at that merge.
public sealed class QRScanPanel : BasePanel
{
    public override string path => "Prefabs/Panels/FloatingPanel";
    public override PanelLevel level => PanelLevel.Full;
}
