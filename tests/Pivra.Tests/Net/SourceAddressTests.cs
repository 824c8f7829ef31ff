using System.Net;
using Pivra.Net;

namespace Pivra.Tests.Net;

/// <summary>
/// The address a phone's socket toward a TV is bound to. Loopback cannot show the fault a LAN does (the kernel
/// refuses a 127.0.0.1 source toward 10.77.0.10 with "Invalid argument"), and a test may send nowhere else, so the
/// choice itself is checked here; the connections it leads to are the LAN tier's.
/// </summary>
public sealed class SourceAddressTests
{
    [Theory]
    [InlineData("127.0.0.1", "10.77.0.10", null)]     // no --address: the fallback must not hold a LAN link back
    [InlineData("127.0.0.1", "192.168.1.7", null)]
    [InlineData("127.0.0.4", "127.0.0.1", "127.0.0.4")] // loopback phones are told apart by their own address
    [InlineData("127.0.0.1", "127.0.0.9", "127.0.0.1")]
    [InlineData("10.77.0.20", "10.77.0.10", "10.77.0.20")] // replies come back where the phone listens
    [InlineData("10.77.0.20", "127.0.0.1", "10.77.0.20")]
    [InlineData("0.0.0.0", "10.77.0.10", null)]
    [InlineData(null, "127.0.0.1", null)]
    public void The_own_address_is_used_unless_it_is_loopback_and_the_TV_is_not(string? own, string tv, string? bound)
    {
        var source = SourceAddress.Toward(own == null ? null : IPAddress.Parse(own), IPAddress.Parse(tv));
        Assert.Equal(bound, source?.ToString());
    }
}
