namespace Pivra.Device;

/// <summary>Hardware tools of one distribution channel; neither operation has an effect on any host here.</summary>
public sealed class HWTools
{
    /// <summary>Starts the channel's tools (no effect).</summary>
    public void Init()
    {
    }

    /// <summary>Switches the channel's performance monitoring (no effect).</summary>
    public void APMSEnable(bool enable)
    {
    }
}
