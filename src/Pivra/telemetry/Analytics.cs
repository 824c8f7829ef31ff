using Pivra.Device;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Platform;

namespace Pivra.Telemetry;

/// <summary>
/// The distribution channel and the screens' usage reports. Only an iOS host has an analytics package;
/// elsewhere the start and the reports do nothing and the channel stays <see cref="ChannelID.none"/>. Main thread.
/// </summary>
public sealed class Analytics
{
    /// <summary>The channel text the package is started with.</summary>
    public const string StartChannel = "vetu";

    private readonly Dictionary<string, string> attributes = [];
    private readonly HostProfile? fixedProfile;
    private readonly TelemetrySettings settings;
    private ChannelID channelID = ChannelID.none;

    /// <summary>Makes the service for a given host (without one it follows <see cref="Host.Current"/>) and the app's settings.</summary>
    public Analytics(HostProfile? profile, TelemetrySettings settings)
    {
        fixedProfile = profile;
        this.settings = settings;
    }

    /// <summary>Attributes of the last report.</summary>
    public IReadOnlyDictionary<string, string> Attributes => attributes;

    /// <summary>True once <see cref="Init"/> started the package (iOS only).</summary>
    public bool Started { get; private set; }

    /// <summary>The distribution channel; on iOS the first read settles it on the maker's own channel.</summary>
    public ChannelID ChannelID
    {
        get
        {
            if (channelID == ChannelID.none && Profile.Kind == HostKind.IPhone) channelID = ChannelID.vetu;
            return channelID;
        }
    }

    private HostProfile Profile => fixedProfile ?? Host.Current;

    /// <summary>
    /// On iOS: starts the package with the app key and the channel text "vetu", then switches its own logging and
    /// the encryption of its logs on. Elsewhere nothing. An app key that is not 24 hexadecimal digits starts nothing
    /// and is logged as an error.
    /// </summary>
    public void Init()
    {
        var profile = Profile;
        if (profile.Kind != HostKind.IPhone) return;
        var key = settings.AnalyticsAppKey;
        if (!TelemetrySettings.IsHex(key, 24))
        {
            Log.Error($"analytics not started: setting {TelemetrySettings.AnalyticsAppKeyKey} = \"{key}\" is not 24 hexadecimal digits");
            return;
        }
        var package = profile.IOSHost.Analytics;
        package.Start(key, StartChannel);
        package.SetLogEnabled(true);
        package.SetEncryptEnabled(true);
        Started = true;
    }

    /// <summary>Takes one usage report: on iOS the attributes become the key's name mapped to the value.</summary>
    public void Event(MyEvent eventType, MyKey key, string value)
    {
        if (Profile.Kind != HostKind.IPhone) return;
        attributes.Clear();
        attributes[key.ToString()] = value;
    }
}
