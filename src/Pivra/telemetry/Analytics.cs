using Pivra.Engine.Platform;

namespace Pivra.Telemetry;

/// <summary>
/// The distribution channel and the screens' usage reports. Only an iOS host has an analytics package;
/// elsewhere the start and the reports do nothing and the channel stays <see cref="ChannelID.none"/>.
/// </summary>
public sealed class Analytics
{
    private readonly Dictionary<string, string> attributes = [];
    private ChannelID channelID = ChannelID.none;

    /// <summary>Attributes of the last report.</summary>
    public IReadOnlyDictionary<string, string> Attributes => attributes;

    /// <summary>True once <see cref="Init"/> started the package (iOS only).</summary>
    public bool Started { get; private set; }

    /// <summary>The distribution channel; on iOS the first read settles it on the maker's own channel.</summary>
    public ChannelID ChannelID
    {
        get
        {
            if (channelID == ChannelID.none && OnIOS) channelID = ChannelID.vetu;
            return channelID;
        }
    }

    /// <summary>Starts the analytics package on iOS; nothing elsewhere.</summary>
    public void Init()
    {
        if (!OnIOS) return;
        Started = true;
    }

    /// <summary>Takes one usage report: on iOS the attributes become the key's name mapped to the value.</summary>
    public void Event(MyEvent eventType, MyKey key, string value)
    {
        if (!OnIOS) return;
        attributes.Clear();
        attributes[key.ToString()] = value;
    }

    private static bool OnIOS => PlatformInfo.Host == HostKind.IPhone;
}
