namespace Pivra.UI;

/// <summary>The panel stack; being built.</summary>
public sealed class PanelManager
{
}
