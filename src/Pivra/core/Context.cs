using Pivra.Capture;
using Pivra.Device;
using Pivra.Engine.Settings;
using Pivra.Net;
using Pivra.Telemetry;
using Pivra.UI;
using Pivra.Update;

namespace Pivra.Core;

/// <summary>
/// The static registry: one instance of every manager for the life of the process, all created together on
/// first touch, in declaration order. The scene must be loaded before that touch (the launcher's wake-up).
/// </summary>
public static class Context
{
    // An explicit static constructor pins creation to the first touch and to this exact order.
    static Context()
    {
        // The settings read at start, handed to the managers that take keys of them.
        var settings = AppSettings.Current;
        var telemetry = TelemetrySettings.From(settings);
        Update = new UpdateManager(UpdateSettings.Server(settings));
        Utils = new Utils();
        Msg = new Messenger();
        CrashReporter = new CrashReporter(null, telemetry);
        Analytics = new Analytics(null, telemetry);
        HWTools = new HWTools();
        Orientation = new Orientation();
        Config = new ConfigManager();
        Toast = new ToastManager();
        Panel = new PanelManager();
        Cam = new CamManager();
        Replay = new Replay();
        Audio = new AudioManager();
        Data = new DataManager();
        AliLog = new AliLog(telemetry.CloudLogService, static () => Analytics.ChannelID.ToString());
        SkeletonRenderer = new SkeletonRenderer();
        State = new StateMachine();
        QRScaner = new QRScaner();
        SkeletonDetecter = new SkeletonDetecter(settings);
        NetClient = new NetClient();
        IPTVPoster = new IPTVPoster();
    }

    /// <summary>Update checker.</summary>
    public static UpdateManager Update { get; }
    /// <summary>Device and network utilities.</summary>
    public static Utils Utils { get; }
    /// <summary>The event bus.</summary>
    public static Messenger Msg { get; }
    /// <summary>Crash reporter start.</summary>
    public static CrashReporter CrashReporter { get; }
    /// <summary>Analytics vocabulary and channel.</summary>
    public static Analytics Analytics { get; }
    /// <summary>Distribution-channel hardware tools.</summary>
    public static HWTools HWTools { get; }
    /// <summary>Device orientation 0 to 3.</summary>
    public static Orientation Orientation { get; }
    /// <summary>Configuration rows.</summary>
    public static ConfigManager Config { get; }
    /// <summary>Toasts.</summary>
    public static ToastManager Toast { get; }
    /// <summary>The panel stack.</summary>
    public static PanelManager Panel { get; }
    /// <summary>Camera sources.</summary>
    public static CamManager Cam { get; }
    /// <summary>Clip recorder.</summary>
    public static Replay Replay { get; }
    /// <summary>Sound cues.</summary>
    public static AudioManager Audio { get; }
    /// <summary>Shared records.</summary>
    public static DataManager Data { get; }
    /// <summary>Cloud log uploader.</summary>
    public static AliLog AliLog { get; }
    /// <summary>Skeleton overlay renderer.</summary>
    public static SkeletonRenderer SkeletonRenderer { get; }
    /// <summary>App state.</summary>
    public static StateMachine State { get; }
    /// <summary>QR scanner.</summary>
    public static QRScaner QRScaner { get; }
    /// <summary>Pose detector.</summary>
    public static SkeletonDetecter SkeletonDetecter { get; }
    /// <summary>Network facade.</summary>
    public static NetClient NetClient { get; }
    /// <summary>Joints poster for the IPTV channel.</summary>
    public static IPTVPoster IPTVPoster { get; }
}
