using System.Net;
using Pivra.Device;
using Pivra.Device.Android;

namespace Pivra.Tests.Device;

/// <summary>Host selection from the settings.</summary>
public sealed class DeviceSettingsTests
{
    [Fact]
    public void The_simulated_phone_is_an_Android_host_with_the_fallbacks_kept()
    {
        var profile = Host.FromSettings(new DeviceSettings("127.0.0.7", "255.255.0.0", DeviceSettings.AndroidSimHost));
        Assert.Equal(HostKind.Android, profile.Kind);
        Assert.IsType<SimulatedAndroidHost>(profile.AndroidHost);
        Assert.Equal(("127.0.0.7", "255.255.0.0"), (profile.FallbackAddress, profile.FallbackMask));
    }

    [Fact]
    public void The_desktop_has_no_Android_host()
    {
        var profile = Host.FromSettings(new DeviceSettings("127.0.0.1", DeviceSettings.DefaultMask, DeviceSettings.DesktopHost));
        Assert.Equal(HostKind.Other, profile.Kind);
        Assert.Null(profile.Android);
        Assert.Throws<InvalidOperationException>(() => profile.AndroidHost);
    }

    [Theory]
    [InlineData("auto")]
    [InlineData("AUTO")]
    public void Auto_picks_an_IPv4_address_of_this_machine(string setting)
    {
        var address = new DeviceSettings(setting, DeviceSettings.DefaultMask, DeviceSettings.DesktopHost).ResolveAddress();
        Assert.Equal(System.Net.Sockets.AddressFamily.InterNetwork, IPAddress.Parse(address).AddressFamily);
    }

    [Fact]
    public void Defaults_stay_on_loopback() => Assert.Equal("127.0.0.1", HostProfile.Desktop.FallbackAddress);
}
