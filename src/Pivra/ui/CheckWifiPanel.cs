using Pivra.Engine.UI;

namespace Pivra.UI;

/// <summary>A full-screen notice to check the Wi-Fi, closed by its button.</summary>
public sealed class CheckWifiPanel : BasePanel
{
    /// <inheritdoc />
    public override string path => "Prefabs/Panels/CheckWifiPanel";

    /// <inheritdoc />
    public override PanelLevel level => PanelLevel.Full;

    /// <inheritdoc />
    public override void OnCreate() => Child<Button>("btn_close").OnClick.AddListener(() => panelManager.Destroy(this));
}
