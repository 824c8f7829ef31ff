namespace Pivra.Device;

/// <summary>Placeholder registry entry; its behaviour arrives with its own subsystem.</summary>
public sealed class AudioManager
{
}
