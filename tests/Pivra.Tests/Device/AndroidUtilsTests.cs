/*
 * Runs the utilities with a simulated phone as their Android host. Tests set the phone's
 * properties, call the utilities, then compare the returned values or the phone's ordered call
 * log. Each test gets its own phone and Utils, which matters because the address and mask are kept
 * after their first read.
 */
using Pivra.Engine.Platform;
using Pivra.Device;
using Pivra.Device.Android;

namespace Pivra.Tests.Device;

/// <summary>The Android branches of the utilities against the simulated phone.</summary>
public sealed class AndroidUtilsTests
{
    private readonly SimulatedAndroidHost phone = new();
    private readonly Utils utils;

    public AndroidUtilsTests() =>
        utils = new Utils(new HostProfile(HostKind.Android, phone, "127.0.0.1", DeviceSettings.DefaultMask));

    [Fact]
    public void The_address_is_read_once_and_kept()
    {
        // The lowest byte is the first octet: C0 is 192, A8 is 168, 01 is 1 and 17 is 23.
        phone.IpAddress = 0x1701A8C0; // 192.168.1.23
        Assert.Equal("192.168.1.23", utils.IP);
        phone.IpAddress = 0x0201A8C0;
        Assert.Equal("192.168.1.23", utils.IP);
        Assert.Single(phone.Calls, c => c == "getConnectionInfo");
    }

    [Fact]
    public void No_address_yet_reads_as_zero_and_stays()
    {
        // Zero counts as a value already read, so the later loopback address is not picked up, and
        // the subnet list is built around 0.0.0.0.
        phone.IpAddress = 0;
        Assert.Equal("0.0.0.0", utils.IP);
        phone.IpAddress = 0x0100007F;
        Assert.Equal("0.0.0.0", utils.IP);
        Assert.Equal("0.0.0.255", utils.GetLANIPList()[^1]);
    }

    /// <summary>
    /// Bytes run lowest first, so 0x0000FFFF reads 255, 255, 0, 0 and -1 has every bit set. Zero
    /// gives the fallback mask passed in the constructor.
    /// </summary>
    [Theory]
    [InlineData(0, "255.255.255.0")]
    [InlineData(0x0000FFFF, "255.255.0.0")]
    [InlineData(0x00FFFFFF, "255.255.255.0")]
    [InlineData(-1, "255.255.255.255")]
    public void The_netmask_is_read_once_and_zero_means_the_fallback(int netmask, string expected)
    {
        phone.Netmask = netmask;
        Assert.Equal(expected, utils.Mask);
        phone.Netmask = 0x000000FF;
        Assert.Equal(expected, utils.Mask);
    }

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, false, false, false)]
    [InlineData(true, null, true, false)] // no Wi-Fi network at all: not connected
    public void Wifi_state_comes_from_the_services(bool enabled, bool? connected, bool expectEnabled, bool expectConnected)
    {
        phone.WifiEnabled = enabled;
        phone.WifiConnected = connected;
        Assert.Equal(expectEnabled, utils.IsWifiEnabled);
        Assert.Equal(expectConnected, utils.IsWifiConnected);
        Assert.Contains("getNetworkInfo " + AndroidConstants.TypeWifi, phone.Calls);
    }

    [Fact]
    public void Quitting_finishes_kills_the_background_kills_the_process_and_exits_in_that_order()
    {
        // The phone only logs these calls, so the test survives handing its own process id to
        // killProcess.
        phone.PackageName = "com.vetu.pivra.test";
        utils.Quit();
        Assert.Equal(
            ["finish", "killBackgroundProcesses com.vetu.pivra.test", "myPid", "killProcess " + Environment.ProcessId, "exit 0"],
            phone.Calls);
    }

    [Fact]
    public void Gallery_installer_and_settings_requests_reach_the_plug_in()
    {
        utils.Install("/cache/pivra.apk");
        utils.ScanPhotoLibrary("/storage/emulated/0/DCIM/Camera/Pivra/a.mp4");
        utils.OpenPhotoLibrary();
        utils.OpenWifiSetting();
        // Eight bytes are two pixels by one at four bytes each, logged below as "setPixels 8 2 1".
        utils.SaveTexture([9, 8, 7, 6, 5, 4, 3, 2], 2, 1);

        Assert.Equal(
            ["install /cache/pivra.apk", "scanPhotoLibrary /storage/emulated/0/DCIM/Camera/Pivra/a.mp4", "openPhotoLibrary",
             "startActivity " + AndroidConstants.ActionWifiSettings, "setPixels 8 2 1", "saveTexture"],
            phone.Calls);
        Assert.Equal([9, 8, 7, 6, 5, 4, 3, 2], phone.Pixels);
        Assert.Equal(1, phone.SavedTextures);
    }
}
