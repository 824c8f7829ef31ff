namespace Pivra.Core;

/// <summary>Placeholder registry entry; its behaviour arrives with its own subsystem.</summary>
public sealed class ConfigManager
{
}
