/*
 * Checks how Host.FromSettings turns the host, address and mask settings into a profile, and which
 * values it refuses. Most tests write a temporary JSON file through Settings, optionally with
 * command line values on top, and compare the resulting profile. Two use other sources: one loads
 * the shipped settings, one writes a file with keys left out.
 */
using Pivra.Engine.Platform;
using System.Net;
using System.Net.Sockets;
using Pivra.Device;
using Pivra.Device.Android;
using Pivra.Engine.Settings;

namespace Pivra.Tests.Device;

/// <summary>Host selection from the build settings, with the command line over the file.</summary>
public sealed class DeviceSettingsTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), $"pivra-device-settings-{Guid.NewGuid():N}.json");

    public void Dispose() => File.Delete(file);

    /// <summary>
    /// Each call overwrites the test's one file, which Dispose deletes. Command line entries use
    /// the same keys as the file and are layered over it.
    /// </summary>
    private BuildSettings Settings(string host, string address, string mask, Dictionary<string, string>? commandLine = null)
    {
        File.WriteAllText(file, $$"""{ "phone": { "address": "{{address}}", "mask": "{{mask}}" }, "host": "{{host}}" }""");
        return BuildSettings.Load(file, commandLine, "PIVRA_DEVICE_SETTINGS_TEST_");
    }

    [Fact]
    public void The_shipped_file_keeps_the_desktop_on_loopback()
    {
        var profile = Host.FromSettings(DeviceSettings.Load());
        Assert.Equal((HostKind.Other, "127.0.0.1", "255.255.255.0"), (profile.Kind, profile.FallbackAddress, profile.FallbackMask));
        Assert.Null(profile.Android);
    }

    /// <summary>
    /// "other" and "desktop" are two names for the same kind; only "android-sim" gives an Android
    /// host.
    /// </summary>
    [Theory]
    [InlineData("android-sim", HostKind.Android)]
    [InlineData("other", HostKind.Other)]
    [InlineData("desktop", HostKind.Other)]
    public void The_host_setting_picks_the_host_and_keeps_the_fallbacks(string host, HostKind kind)
    {
        var profile = Host.FromSettings(Settings(host, "127.0.0.7", "255.255.0.0"));
        Assert.Equal((kind, "127.0.0.7", "255.255.0.0"), (profile.Kind, profile.FallbackAddress, profile.FallbackMask));
        // The phone reads its own Wi-Fi, not the fallbacks: the simulated one is on the network the settings name,
        // so a run with --address keeps its discovery in that subnet.
        var utils = new Utils(profile);
        Assert.Equal(("127.0.0.7", "255.255.0.0"), (utils.IP, utils.Mask));
        // Asking a desktop profile for its Android host throws rather than returning null, so
        // callers must check the kind first.
        if (kind == HostKind.Android) Assert.IsType<SimulatedAndroidHost>(profile.AndroidHost);
        else Assert.Throws<InvalidOperationException>(() => profile.AndroidHost);
    }

    [Fact]
    public void The_command_line_wins_over_the_file()
    {
        var profile = Host.FromSettings(Settings("other", "127.0.0.1", "255.255.255.0", new()
        {
            [DeviceSettings.HostKey] = "android-sim",
            [DeviceSettings.AddressKey] = "127.0.0.9",
        }));
        Assert.Equal((HostKind.Android, "127.0.0.9", "255.255.255.0"), (profile.Kind, profile.FallbackAddress, profile.FallbackMask));
    }

    [Theory]
    [InlineData("ios", "127.0.0.1", "255.255.255.0", "unknown host 'ios'")]
    [InlineData("other", "not-an-address", "255.255.255.0", "'not-an-address' is not an IPv4 address")]
    [InlineData("other", "::1", "255.255.255.0", "'::1' is not an IPv4 address")]
    [InlineData("other", "10.1", "255.255.255.0", "'10.1' is not an IPv4 address")]
    [InlineData("other", "0x7f.1", "255.255.255.0", "'0x7f.1' is not an IPv4 address")]
    [InlineData("other", "127.0.0.01", "255.255.255.0", "'127.0.0.01' is not an IPv4 address")]
    [InlineData("other", "127.0.0.1", "255.255.256.0", "'255.255.256.0' is not a subnet mask")]
    [InlineData("other", "127.0.0.1", "24", "'24' is not a subnet mask")]
    [InlineData("android-sim", "127.0.0.1", "255.255.255", "'255.255.255' is not a subnet mask")]
    [InlineData("other", "127.0.0.1", "mask", "'mask' is not a subnet mask")]
    public void Settings_that_make_no_host_are_format_errors(string host, string address, string mask, string message) =>
        Assert.Contains(message, Assert.Throws<FormatException>(() => Host.FromSettings(Settings(host, address, mask))).Message);

    [Fact]
    public void A_file_without_the_device_keys_is_an_error_naming_the_key()
    {
        // The mask is missing too, but the error has to name the host key.
        File.WriteAllText(file, """{ "phone": { "address": "127.0.0.1" } }""");
        var e = Assert.Throws<KeyNotFoundException>(() => Host.FromSettings(BuildSettings.Load(file)));
        Assert.Contains("\"host\"", e.Message);
    }

    /// <summary>
    /// This reads the machine's real interfaces, so no fixed address can be expected. The family
    /// check also holds without a LAN, where auto stays on 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("auto")]
    [InlineData("AUTO")]
    public void Auto_picks_an_IPv4_address_of_this_machine(string setting) =>
        Assert.Equal(AddressFamily.InterNetwork, IPAddress.Parse(Host.FromSettings(Settings("other", setting, "255.255.255.0")).FallbackAddress).AddressFamily);
}
