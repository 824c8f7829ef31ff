namespace Pivra.Capture;

/// <summary>Placeholder registry entry; its behaviour arrives with its own subsystem.</summary>
public sealed class Replay
{
}
