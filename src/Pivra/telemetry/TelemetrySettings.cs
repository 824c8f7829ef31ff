using System.Text.RegularExpressions;
using Pivra.Engine.Settings;

namespace Pivra.Telemetry;

/// <summary>
/// The telemetry keys of the app's build settings: the analytics app key, the crash reporter's app ids for Android
/// and iOS, and the cloud log's service address (empty: nothing is uploaded). The environment overrides them
/// (PIVRA_ANALYTICS_APPKEY, PIVRA_CRASHREPORTER_ANDROIDAPPID, PIVRA_CRASHREPORTER_IOSAPPID, PIVRA_CLOUDLOG_SERVICE).
/// </summary>
public sealed partial record TelemetrySettings(string AnalyticsAppKey, string AndroidCrashAppId, string IOSCrashAppId, string CloudLogService)
{
    /// <summary>Key of the analytics app key (24 hexadecimal digits).</summary>
    public const string AnalyticsAppKeyKey = "analytics.appKey";

    /// <summary>Key of the crash reporter's Android app id (10 hexadecimal digits).</summary>
    public const string AndroidCrashAppIdKey = "crashReporter.androidAppId";

    /// <summary>Key of the crash reporter's iOS app id (10 hexadecimal digits).</summary>
    public const string IOSCrashAppIdKey = "crashReporter.iosAppId";

    /// <summary>Key of the cloud log's service address, the host name under which the log project lives.</summary>
    public const string CloudLogServiceKey = "cloudlog.service";

    /// <summary>Reads the keys from the given settings; missing keys read as empty.</summary>
    public static TelemetrySettings From(BuildSettings settings) => new(
        settings.GetString(AnalyticsAppKeyKey).Trim(),
        settings.GetString(AndroidCrashAppIdKey).Trim(),
        settings.GetString(IOSCrashAppIdKey).Trim(),
        settings.GetString(CloudLogServiceKey).Trim());

    /// <summary>True when the text is exactly the given number of hexadecimal digits.</summary>
    public static bool IsHex(string text, int digits) => text.Length == digits && HexDigits().IsMatch(text);

    [GeneratedRegex("^[0-9A-Fa-f]+$")]
    private static partial Regex HexDigits();
}
