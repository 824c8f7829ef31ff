namespace Pivra.Capture;

/// <summary>
/// The registry's poster for the IPTV channel. It has no behaviour: nothing starts it, and its per-frame step is empty.
/// </summary>
public sealed class IPTVPoster
{
    /// <summary>The per-frame step; empty.</summary>
    public void OnUpdate()
    {
    }
}
