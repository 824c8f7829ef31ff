/*
 * Checks that assigning Host.Current also switches what PlatformInfo reports, in both directions.
 */
using Pivra.Device;
using Pivra.Device.Android;
using Pivra.Engine.Platform;

namespace Pivra.Tests.Device;

[Collection(MainThreadCollection.Name)]
public sealed class HostSelectionTests
{
    [Fact]
    public void ChoosingAHostTellsThePlatformWhichPathsToTake()
    {
        // Host.Current is static and outlives the test, so the finally block restores it even when
        // an assertion fails.
        var saved = Host.Current;
        try
        {
            Host.Current = new HostProfile(HostKind.Android, new SimulatedAndroidHost(), "127.0.0.1", "255.255.255.0");
            Assert.Equal(HostKind.Android, PlatformInfo.Host);
            Assert.False(PlatformInfo.IsDesktop);

            Host.Current = HostProfile.Desktop;
            Assert.Equal(HostKind.Other, PlatformInfo.Host);
            Assert.True(PlatformInfo.IsDesktop);
        }
        finally
        {
            Host.Current = saved;
        }
    }
}
