/*
 * Turns every telemetry package call into a line of text for tests to compare. The host returns
 * itself as both packages, so their calls share one list in the order made, and the prefix tells
 * the two Start overloads apart.
 */
using Pivra.Device;
using Pivra.Device.IOS;

namespace Pivra.Tests.Telemetry;

/// <summary>An iOS host whose telemetry packages record every call, in order.</summary>
public sealed class RecordingIOSHost : IIOSHost, IAnalyticsPackage, ICrashReportPackage
{
    public List<string> Calls { get; } = [];

    public IAnalyticsPackage Analytics => this;
    public ICrashReportPackage CrashReport => this;

    public void Start(string appKey, string channel) => Calls.Add($"analytics.Start {appKey} {channel}");
    public void SetLogEnabled(bool on) => Calls.Add("analytics.SetLogEnabled " + on);
    public void SetEncryptEnabled(bool on) => Calls.Add("analytics.SetEncryptEnabled " + on);
    public void SetDebugMode(bool on) => Calls.Add("crashReport.SetDebugMode " + on);
    public void Start(string appId) => Calls.Add("crashReport.Start " + appId);
}
