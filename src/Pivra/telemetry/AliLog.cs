using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Pivra.Core;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Platform;
using Pivra.Engine.Timing;
using Pivra.Engine.Web;

namespace Pivra.Telemetry;

/// <summary>
/// The cloud log: once started, every line written to the log on the main thread goes, as one GET request of its own,
/// to the web-tracking endpoint of the log service, with the app's version and channel and the phone's and the TV's
/// identifiers. Off unless the setting "cloudlog.service" names the service: with it empty nothing is built or sent.
/// At most <see cref="MaxInFlight"/> requests run at once; lines beyond are dropped and counted, and the count is
/// logged at most once a minute (that line, like every line of the uploader's own, is not uploaded). Main thread.
/// </summary>
public sealed partial class AliLog
{
    /// <summary>Requests that may run at once; a log storm beyond them loses lines instead of opening requests without end.</summary>
    public const int MaxInFlight = 16;

    /// <summary>Seconds between two reports of dropped lines.</summary>
    public const double DropReportSeconds = 60;

    /// <summary>Seconds a request may wait for the service at any one point before it gives up.</summary>
    public const int RequestTimeout = 10;

    /// <summary>The log project.</summary>
    public readonly string project = "pivra-log";
    /// <summary>The log store inside the project.</summary>
    public readonly string logstore = "pivra-log";
    /// <summary>Host name (and port) of the service's endpoint under which the project lives; empty: the cloud log is off.</summary>
    public readonly string serviceAddr;

    /// <summary>This run of the app: 32 lower-case hexadecimal digits, made by <see cref="Init"/>.</summary>
    public string guid = "";
    /// <summary>The TV app's device, from the last QR code read; empty until then.</summary>
    public string TV_DeviceID = "";
    /// <summary>The player on the TV app, from the last QR code read; empty until then.</summary>
    public string TV_PlayerID = "";
    /// <summary>The TV app's run, from the last QR code read; empty until then.</summary>
    public string TV_RuntimeID = "";

    private readonly Func<string> channel;
    private bool started;
    private bool ownLine;
    private double lastDropReport = double.NegativeInfinity;
    private long unreported;
    private bool reportPending;

    /// <summary>Makes the uploader for a service address; <paramref name="channel"/> gives the channel's name at each line.</summary>
    public AliLog(string serviceAddr, Func<string> channel)
    {
        ArgumentNullException.ThrowIfNull(serviceAddr);
        ArgumentNullException.ThrowIfNull(channel);
        this.serviceAddr = serviceAddr.Trim();
        this.channel = channel;
    }

    /// <summary>Requests started and not yet ended.</summary>
    public int InFlight { get; private set; }

    /// <summary>Lines lost because <see cref="MaxInFlight"/> requests were running.</summary>
    public long Dropped { get; private set; }

    /// <summary>True when a service is configured and its address is a host name with an optional port.</summary>
    public bool Enabled => serviceAddr.Length > 0 && ServiceAddress().IsMatch(serviceAddr);

    /// <summary>Makes <see cref="guid"/> and, when the cloud log is on, starts taking the log's main-thread lines. Once.</summary>
    public void Init()
    {
        if (started) return;
        started = true;
        guid = Guid.NewGuid().ToString("N");
        if (serviceAddr.Length == 0) return;
        if (!Enabled)
        {
            Own(() => Log.Error($"cloud log off: setting {TelemetrySettings.CloudLogServiceKey} = \"{serviceAddr}\" is not a host name"));
            return;
        }
        Log.MainThreadLine += HandleLog;
    }

    /// <summary>Stops taking lines (tests; the app uploads for its whole life).</summary>
    internal void Stop() => Log.MainThreadLine -= HandleLog;

    /// <summary>Builds the request for one log line and starts sending it in the frame loop (or drops it when the bound is reached).</summary>
    public void HandleLog(string logString, string stackTrace, LogLevel type)
    {
        if (ownLine) return;
        if (InFlight >= MaxInFlight)
        {
            NoteDrop();
            return;
        }
        InFlight++;
        MonoManager.Call(SendData(BuildUrl(logString, stackTrace, type)));
    }

    /// <summary>The request address for one line: the endpoint and the twelve pairs, each value form-escaped.</summary>
    public string BuildUrl(string logString, string stackTrace, LogLevel type)
    {
        var url = new StringBuilder(256 + logString.Length + stackTrace.Length);
        url.Append("http://").Append(project).Append('.').Append(serviceAddr)
            .Append("/logstores/").Append(logstore).Append("/track?APIVersion=0.6.0&");
        void Pair(string key, string value, bool last = false)
        {
            url.Append(key).Append('=').Append(System.Net.WebUtility.UrlEncode(value));
            if (!last) url.Append('&');
        }
        Pair("Level", type.Name());
        Pair("Message", logString);
        Pair("Stack_Trace", stackTrace);
        Pair("Install_Channel", channel());
        Pair("Version_Name", PlatformInfo.AppVersion);
        Pair("TV_Device_ID", TV_DeviceID);
        Pair("TV_Player_ID", TV_PlayerID);
        Pair("TV_Runtime_ID", TV_RuntimeID);
        Pair("Device_ID", PlatformInfo.DeviceUniqueIdentifier);
        Pair("Device_Name", PlatformInfo.DeviceName);
        Pair("Device_Model", PlatformInfo.DeviceModel);
        Pair("Runtime_ID", guid, last: true);
        return url.ToString();
    }

    /// <summary>Sends one GET and waits for its end; the answer is not read and a failure is not reported.</summary>
    public IEnumerator SendData(string url)
    {
        var request = new WebRequest(url, HttpMethod.Get) { Timeout = RequestTimeout };
        request.Completed += _ => InFlight--;
        yield return request.Send();
        request.Dispose();
    }

    // One report for a whole burst, in the next frame, and none sooner than a minute after the last.
    private void NoteDrop()
    {
        Dropped++;
        unreported++;
        if (reportPending) return;
        reportPending = true;
        double wait = lastDropReport + DropReportSeconds - GameTime.RealTime;
        if (wait <= 0) MonoManager.Call(ReportDrops);
        else MonoManager.Call((float)wait, ReportDrops, useRealTime: true);
    }

    private void ReportDrops()
    {
        reportPending = false;
        lastDropReport = GameTime.RealTime;
        long count = unreported;
        unreported = 0;
        Own(() => Log.Warning($"cloud log: {count} lines dropped, {MaxInFlight} requests already running"));
    }

    // The uploader's own lines are never uploaded, so they cannot feed themselves.
    private void Own(Action write)
    {
        ownLine = true;
        try
        {
            write();
        }
        finally
        {
            ownLine = false;
        }
    }

    [GeneratedRegex(@"^[A-Za-z0-9]([A-Za-z0-9-]*[A-Za-z0-9])?(\.[A-Za-z0-9]([A-Za-z0-9-]*[A-Za-z0-9])?)*(:[0-9]{1,5})?$")]
    private static partial Regex ServiceAddress();
}
