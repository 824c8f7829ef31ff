namespace Pivra.Device.IOS;

/// <summary>What the app reaches on an iOS host: the telemetry packages linked into the app. Main thread.</summary>
public interface IIOSHost
{
    /// <summary>The analytics package.</summary>
    IAnalyticsPackage Analytics { get; }

    /// <summary>The crash reporter package.</summary>
    ICrashReportPackage CrashReport { get; }
}
