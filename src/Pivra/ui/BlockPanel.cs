namespace Pivra.UI;

/// <summary>An empty full-screen page that takes every touch.</summary>
public sealed class BlockPanel : BasePanel
{
    /// <inheritdoc />
    public override string path => "Prefabs/Panels/BlockPanel";

    /// <inheritdoc />
    public override PanelLevel level => PanelLevel.Full;
}
