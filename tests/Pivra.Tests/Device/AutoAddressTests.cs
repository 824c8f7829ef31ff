/*
 * Tests how an "auto" address becomes a host's address and mask. AutoAddress.Choose is given
 * interface lists and the name of the default route's interface, DefaultRoute.InterfaceOf is given
 * route table text, and DottedIPv4 turns prefixes into masks. The last tests join these through
 * Host.FromSettings, passing the choice as a delegate so that the result does not depend on the
 * machine's network. Settings come from temporary files, removed after use.
 */
using System.Net;
using Pivra.Device;
using Pivra.Engine.Settings;

namespace Pivra.Tests.Device;

/// <summary>What the address setting "auto" takes, over hand-made interface lists and route tables (no real interface is read).</summary>
public sealed class AutoAddressTests : IDisposable
{
    /// <summary>
    /// After the name come two flags, up and loopback, then the address and its prefix length.
    /// </summary>
    private static readonly LocalInterface lo = new("lo", true, true, IPAddress.Parse("127.0.0.1"), 8);
    private static readonly LocalInterface eth0 = new("eth0", true, false, IPAddress.Parse("10.77.9.5"), 24);
    private static readonly LocalInterface wlan0 = new("wlan0", true, false, IPAddress.Parse("10.77.1.20"), 16);
    private static readonly LocalInterface wlan0Second = new("wlan0", true, false, IPAddress.Parse("10.78.0.1"), 24);
    private static readonly LocalInterface down = new("eth1", false, false, IPAddress.Parse("192.168.5.5"), 24);
    /// <summary>
    /// Not flagged as loopback, yet it holds a 127 address: the choice has to reject it by the
    /// address itself.
    /// </summary>
    private static readonly LocalInterface loopbackOnEth = new("veth9", true, false, IPAddress.Parse("127.0.0.9"), 8);

    /// <summary>
    /// The user's settings file. It exists only in tests that set a user mask; File.Delete accepts
    /// a missing file.
    /// </summary>
    private readonly string file = Path.Combine(Path.GetTempPath(), $"pivra-auto-{Guid.NewGuid():N}.json");

    public void Dispose() => File.Delete(file);

    /// <summary>
    /// Columns are the interfaces in listed order, the default route's interface or null, the
    /// expected choice and the reason. Order matters: with no route, wlan0 wins over eth0 because
    /// it is listed first, after lo and the down eth1 are passed over.
    /// </summary>
    public static TheoryData<LocalInterface[], string?, LocalInterface?, string> Choices => new()
    {
        // The default route's interface wins over one listed before it.
        { [lo, eth0, wlan0], "wlan0", wlan0, "the default route's interface" },
        // Of an interface with two addresses, its first.
        { [lo, eth0, wlan0, wlan0Second], "wlan0", wlan0, "the default route's interface" },
        { [lo, down, wlan0, eth0], null, wlan0, "no default route; the first interface that is up" },
        { [lo, down, eth0], "eth1", eth0, "the default route's interface eth1 has no LAN address; the first interface that is up" },
        { [lo, eth0], "tun0", eth0, "the default route's interface tun0 has no LAN address; the first interface that is up" },
        { [lo, loopbackOnEth, down], null, null, "no interface that is up has a LAN address" },
        { [], "eth0", null, "no interface that is up has a LAN address" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Auto_takes_the_default_routes_interface_else_the_first_that_is_up_and_not_loopback(
        LocalInterface[] interfaces, string? route, LocalInterface? expected, string reason)
    {
        var auto = AutoAddress.Choose(interfaces, route);
        Assert.Equal((expected, reason), (auto.Chosen, auto.Reason));
        // No choice means no mask either; otherwise the mask follows from the chosen prefix, as 16
        // gives 255.255.0.0.
        Assert.Equal(expected == null ? null : DottedIPv4.MaskOfPrefix(expected.PrefixLength), auto.Mask);
    }

    [Fact]
    public void The_log_line_names_the_address_taken_why_and_the_others_that_are_up()
    {
        // The others listed leave out lo, the down eth1 and the address taken, but keep the second
        // address of the chosen wlan0.
        Assert.Equal("address auto: wlan0 10.77.1.20/16 (the default route's interface); also up: eth0 10.77.9.5/24, wlan0 10.78.0.1/24",
            AutoAddress.Choose([lo, eth0, wlan0, wlan0Second, down], "wlan0").Describe());
        Assert.Equal("address auto: eth0 10.77.9.5/24 (no default route; the first interface that is up)", AutoAddress.Choose([lo, eth0], null).Describe());
        Assert.Equal("address auto: stays on 127.0.0.1 (no interface that is up has a LAN address)", AutoAddress.Choose([lo], null).Describe());
    }

    /// <summary>
    /// A prefix counts leading one bits: 20 fills two octets and puts four bits in the third,
    /// 128+64+32+16 = 240. The ends 0 and 32 are valid.
    /// </summary>
    [Theory]
    [InlineData(0, "0.0.0.0")]
    [InlineData(1, "128.0.0.0")]
    [InlineData(8, "255.0.0.0")]
    [InlineData(16, "255.255.0.0")]
    [InlineData(20, "255.255.240.0")]
    [InlineData(24, "255.255.255.0")]
    [InlineData(31, "255.255.255.254")]
    [InlineData(32, "255.255.255.255")]
    public void A_prefix_gives_its_dotted_mask(int prefix, string mask) => Assert.Equal(mask, DottedIPv4.MaskOfPrefix(prefix));

    [Theory]
    [InlineData(-1)]
    [InlineData(33)]
    public void A_prefix_outside_0_to_32_is_refused(int prefix) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => DottedIPv4.MaskOfPrefix(prefix));

    private const string Header = "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT\n";

    /// <summary>
    /// A default route has an all-zero destination and mask. Flags 0003 include the up bit, 0002 do
    /// not; with metrics 600 and 100, wlan0 wins though listed second. Empty text and malformed
    /// rows give null, not an exception.
    /// </summary>
    [Theory]
    // One default route beside the subnet's own route (this form is what the kernel writes).
    [InlineData(Header + "eth0\t000200C0\t00000000\t0001\t0\t0\t0\t00FFFFFF\t0\t0\t0\neth0\t00000000\t010200C0\t0003\t0\t0\t0\t00000000\t0\t0\t0\n", "eth0")]
    // Two default routes: the lower metric.
    [InlineData(Header + "eth0\t00000000\t010200C0\t0003\t0\t0\t600\t00000000\t0\t0\t0\nwlan0\t00000000\t0101A8C0\t0003\t0\t0\t100\t00000000\t0\t0\t0\n", "wlan0")]
    // A default route that is not up does not count.
    [InlineData(Header + "eth0\t00000000\t010200C0\t0002\t0\t0\t0\t00000000\t0\t0\t0\n", null)]
    // Only the subnet's own route: no default.
    [InlineData(Header + "veth0\t00004D0A\t00000000\t0001\t0\t0\t0\t0000FFFF\t0\t0\t0\n", null)]
    [InlineData(Header, null)]
    [InlineData("", null)]
    [InlineData(Header + "garbage line\neth0\tzz\t0\t0003\t0\t0\t0\t00000000\n", null)]
    public void The_default_routes_interface_is_read_from_the_route_table(string table, string? expected) =>
        Assert.Equal(expected, DefaultRoute.InterfaceOf(table));

    private BuildSettings Settings(string address, string? userMask = null, Dictionary<string, string>? commandLine = null)
    {
        string shipped = Path.ChangeExtension(file, ".shipped.json");
        File.WriteAllText(shipped, $$"""{ "phone": { "address": "{{address}}", "mask": "255.255.255.0" }, "host": "other" }""");
        if (userMask != null) File.WriteAllText(file, $$"""{ "phone": { "mask": "{{userMask}}" } }""");
        try
        {
            return BuildSettings.Load(shipped, commandLine, "PIVRA_AUTO_ADDRESS_TEST_", file);
        }
        finally
        {
            File.Delete(shipped);
        }
    }

    /// <summary>A phone at 10.77.1.20/16 with "auto" and no mask set sweeps the /16 and so reaches a TV at 10.77.0.10.</summary>
    [Fact]
    public void Auto_without_a_mask_takes_the_interfaces_own_prefix()
    {
        var profile = Host.FromSettings(Settings("auto"), null, () => AutoAddress.Choose([lo, wlan0], null));
        Assert.Equal(("10.77.1.20", "255.255.0.0"), (profile.FallbackAddress, profile.FallbackMask));
        Assert.Contains("10.77.0.10", new Utils(profile).GetLANIPList());
    }

    [Theory]
    [InlineData("255.255.255.0", null)]
    [InlineData(null, "255.255.255.0")]
    [InlineData("255.255.252.0", "255.255.255.128")]
    public void A_mask_set_by_the_user_file_or_the_command_line_wins_over_the_prefix(string? userMask, string? commandLineMask)
    {
        var commandLine = commandLineMask == null ? null : new Dictionary<string, string> { [DeviceSettings.MaskKey] = commandLineMask };
        var profile = Host.FromSettings(Settings("auto", userMask, commandLine), null, () => AutoAddress.Choose([lo, wlan0], null));
        Assert.Equal(("10.77.1.20", commandLineMask ?? userMask), (profile.FallbackAddress, profile.FallbackMask));
    }

    [Fact]
    public void Auto_without_a_LAN_stays_on_loopback_with_the_settings_mask()
    {
        // Upper case shows that the word is matched without regard to case. With nothing chosen
        // there is no prefix, so the shipped mask stands.
        var profile = Host.FromSettings(Settings("AUTO"), null, () => AutoAddress.Choose([lo], null));
        Assert.Equal(("127.0.0.1", "255.255.255.0"), (profile.FallbackAddress, profile.FallbackMask));
    }

    [Fact]
    public void Only_auto_reads_the_interfaces()
    {
        // The delegate throws, so reading the interfaces for a fixed address would fail the test.
        var profile = Host.FromSettings(Settings("127.0.0.5"), null, () => throw new InvalidOperationException("the interfaces were read"));
        Assert.Equal(("127.0.0.5", "255.255.255.0"), (profile.FallbackAddress, profile.FallbackMask));
    }
}
