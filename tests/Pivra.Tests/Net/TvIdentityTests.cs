using Pivra.Engine.Platform;
using Pivra.Tv;

namespace Pivra.Tests.Net;

/// <summary>The TV's ids: the device's own identifier, a player id that follows it, a fresh runtime id.</summary>
public sealed class TvIdentityTests
{
    [Fact]
    public void Device_and_player_ids_stay_with_the_machine_and_the_runtime_id_with_the_run()
    {
        TvIdentity first = new(), second = new();
        Assert.Equal(PlatformInfo.DeviceUniqueIdentifier, first.DeviceId);
        Assert.Matches("^[0-9a-f]{8}$", first.PlayerId);
        Assert.Equal((first.DeviceId, first.PlayerId), (second.DeviceId, second.PlayerId));
        Assert.NotEqual(first.RuntimeId, second.RuntimeId);
    }
}
