namespace Pivra.Telemetry;

/// <summary>Placeholder registry entry; its behaviour arrives with its own subsystem.</summary>
public sealed class AliLog
{
    /// <summary>The TV's device id, from its QR code.</summary>
    public string TV_DeviceID = "";

    /// <summary>The TV's player id, from its QR code.</summary>
    public string TV_PlayerID = "";

    /// <summary>The TV's runtime id, from its QR code.</summary>
    public string TV_RuntimeID = "";

    /// <summary>Hooks the log upload (not built yet: nothing happens).</summary>
    public void Init()
    {
    }
}
