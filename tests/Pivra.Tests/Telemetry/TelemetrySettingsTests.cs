/*
 * Checks that each DeviceSettings.Load reads the cloud log service name from the environment
 * afresh, so the second load sees the value set after the first, and that a named service turns
 * AliLog on.
 */
using Pivra.Device;
using Pivra.Telemetry;

namespace Pivra.Tests.Telemetry;

[Collection(MainThreadCollection.Name)]
public sealed class TelemetrySettingsTests
{
    [Fact]
    public void TheEnvironmentNamesTheCloudLogServiceOverTheEmptyDefault()
    {
        // The variable belongs to the whole process, so finally puts it back even after a failed
        // assertion.
        var saved = Environment.GetEnvironmentVariable("PIVRA_CLOUDLOG_SERVICE");
        try
        {
            Environment.SetEnvironmentVariable("PIVRA_CLOUDLOG_SERVICE", null);
            Assert.Equal("", TelemetrySettings.From(DeviceSettings.Load()).CloudLogService);
            Environment.SetEnvironmentVariable("PIVRA_CLOUDLOG_SERVICE", "cn-test.invalid");
            Assert.Equal("cn-test.invalid", TelemetrySettings.From(DeviceSettings.Load()).CloudLogService);
            Assert.True(new AliLog(TelemetrySettings.From(DeviceSettings.Load()).CloudLogService, () => "none").Enabled);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PIVRA_CLOUDLOG_SERVICE", saved);
        }
    }
}
