using Pivra.Engine.Platform;
using Pivra.Device;

namespace Pivra.Tests.Device;

/// <summary>The subnet list, the bit helpers and the address text of the utilities, on fixed fallbacks.</summary>
public sealed class UtilsTests
{
    private static Utils On(string address, string mask) =>
        new(new HostProfile(HostKind.Other, null, address, mask));

    public static TheoryData<string, string, int, string, string> Subnets => new()
    {
        { "192.168.1.23", "255.255.255.0", 256, "192.168.1.0", "192.168.1.255" },
        { "10.0.0.6", "255.255.255.252", 4, "10.0.0.4", "10.0.0.7" },
        { "10.0.0.6", "255.255.255.255", 1, "10.0.0.6", "10.0.0.6" },
        { "10.1.2.3", "255.0.255.0", 65_536, "10.0.2.0", "10.1.1.255" }, // mask with a gap: counts up from the network address
        { "192.168.1", "255.255.255.0", 256, "192.168.1.0", "192.168.1.255" }, // three parts: the fourth is 0
        { "0.0.0.0", "255.255.255.0", 256, "0.0.0.0", "0.0.0.255" },
        { "10.9.8.7", "0.0.0.0", 1, "0.0.0.0", "0.0.0.0" }, // no mask bit: the shift wraps to one entry
    };

    [Theory]
    [MemberData(nameof(Subnets))]
    public void The_whole_subnet_runs_up_from_the_network_address(string ip, string mask, int count, string first, string last)
    {
        var list = On(ip, mask).GetLANIPList(int.MaxValue);
        Assert.Equal(count, list.Count);
        Assert.Equal(first, list[0]);
        Assert.Equal(last, list[^1]);
        Assert.Equal(count, list.Distinct().Count());
    }

    [Fact]
    public void A_mask_of_one_bit_gives_an_empty_list() => Assert.Empty(On("10.0.0.6", "128.0.0.0").GetLANIPList());

    [Fact]
    public void A_four_entry_subnet_lists_each_address() =>
        Assert.Equal(["10.0.0.4", "10.0.0.5", "10.0.0.6", "10.0.0.7"], On("10.0.0.6", "255.255.255.252").GetLANIPList());

    [Theory]
    [InlineData("172.16.5.9", "255.255.0.0", "172.16.3.9", "172.16.7.8")]      // centred on the phone's own address
    [InlineData("172.16.0.3", "255.255.0.0", "172.16.0.0", "172.16.3.255")]    // clipped at the network address
    [InlineData("172.16.255.250", "255.255.0.0", "172.16.252.0", "172.16.255.255")] // clipped at the broadcast address
    [InlineData("10.1.2.3", "255.0.255.0", "10.0.254.0", "10.1.1.255")]        // own address past the end: the last ones
    [InlineData("10.1.2.3", "255.255.252.0", "10.1.0.0", "10.1.3.255")]        // a /22 is exactly one sweep
    public void A_wide_subnet_is_swept_as_the_nearest_1024_addresses(string ip, string mask, string first, string last)
    {
        var list = On(ip, mask).GetLANIPList();
        Assert.Equal(Utils.MaxSweep, list.Count);
        Assert.Equal(first, list[0]);
        Assert.Equal(last, list[^1]);
    }

    [Theory]
    [InlineData("1.2.3.4.5", "255.255.255.0")]
    [InlineData("300.1.1.1", "255.255.255.0")]
    [InlineData("10.0.0.1", "255.255.255.256")]
    public void Out_of_range_texts_fail_the_list(string ip, string mask) =>
        Assert.Throws<FormatException>(() => On(ip, mask).GetLANIPList());

    [Theory]
    [InlineData("255.255.255.0", "11111111111111111111111100000000")]
    [InlineData("128.1.0.7", "10000000000000010000000000000111")]
    [InlineData("abc.-5.1.2", "00000000000000000000000100000010")] // unparsable and negative parts are zero
    [InlineData("10", "00001010000000000000000000000000")]
    [InlineData("", "00000000000000000000000000000000")]
    public void ToBits_writes_each_octet_most_significant_bit_first(string text, string bits) =>
        Assert.Equal(bits, string.Concat(Utils.ToBits(text)));

    [Theory]
    [InlineData("0.0.0.255", 1, "00000000000000000000000100000000")]
    [InlineData("255.255.255.255", 1, "00000000000000000000000000000000")] // all ones wrap to all zeros
    [InlineData("0.0.0.1", 3, "00000000000000000000000000000100")]
    public void PlusBits_adds_with_carry(string start, int plus, string expected)
    {
        var bits = Utils.ToBits(start);
        Utils.PlusBits(bits, 31, plus);
        Assert.Equal(expected, string.Concat(bits));
    }

    [Theory]
    [InlineData(0x0100007F, "127.0.0.1")]
    [InlineData(0x0101A8C0, "192.168.1.1")]
    [InlineData(-1, "255.255.255.255")]
    [InlineData(int.MinValue, "0.0.0.128")]
    [InlineData(0, "0.0.0.0")]
    public void Android_integers_put_the_first_octet_in_the_lowest_byte(int value, string dotted) =>
        Assert.Equal(dotted, Utils.DottedFromInt(value));

    [Fact]
    public void The_desktop_takes_its_fallbacks()
    {
        var utils = On("127.0.0.5", "255.255.255.0");
        Assert.Equal("127.0.0.5", utils.IP);
        Assert.Equal("255.255.255.0", utils.Mask);
        Assert.True(utils.IsWifiEnabled);
        Assert.True(utils.IsWifiConnected);
    }

    [Fact]
    public void PortUsed_sees_an_active_TCP_listener()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        try
        {
            Assert.True(On("127.0.0.1", "255.255.255.0").PortUsed(port));
        }
        finally
        {
            listener.Stop();
        }
        // Not the port just freed: another test's listener on another loopback address may take that number at once.
        // Port 1 is the one these tests count on nobody listening at.
        Assert.False(On("127.0.0.1", "255.255.255.0").PortUsed(1));
    }
}
