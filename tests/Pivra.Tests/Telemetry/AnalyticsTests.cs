/*
 * Checks that Analytics reaches the native package on an iOS host profile and does nothing on
 * Android or desktop. Recording and simulated hosts keep the native calls made to them, so a test
 * builds an Analytics over such a host, calls Init or Event, then compares the recorded calls or
 * the resulting state. IOSProfile wraps a recording host in the iPhone profile that the iOS tests
 * use.
 */
using Pivra.Device;
using Pivra.Device.Android;
using Pivra.Engine.Platform;
using Pivra.Telemetry;

namespace Pivra.Tests.Telemetry;

[Collection(MainThreadCollection.Name)]
public sealed class AnalyticsTests
{
    private static readonly TelemetrySettings Settings = new("5f8e2c41a7b93d06e1c47a2b", "3a9f1c7e52", "b84d0e6f19", "");

    [Fact]
    public void OffIOSTheChannelStaysNoneAndStartAndReportsChangeNothing()
    {
        var android = new SimulatedAndroidHost();
        foreach (var host in new[] { new HostProfile(HostKind.Android, android, "127.0.0.1", "255.255.255.0"), HostProfile.Desktop })
        {
            var analytics = new Analytics(host, Settings);
            analytics.Init();
            analytics.Event(MyEvent.ZQ_Event_Main, MyKey.ZQ_Key_Name, MyValue.MainPanel);
            Assert.Equal(ChannelID.none, analytics.ChannelID);
            Assert.False(analytics.Started);
            Assert.Empty(analytics.Attributes);
        }
        // Checked after the loop, so the list covers the calls made during both Init and Event on
        // the Android host.
        Assert.Empty(android.Calls);
    }

    [Fact]
    public void OnIOSInitStartsThePackageWithTheKeyAndChannelThenLoggingAndEncryption()
    {
        var ios = new RecordingIOSHost();
        var analytics = new Analytics(IOSProfile(ios), Settings);
        analytics.Init();
        Assert.True(analytics.Started);
        // The comparison includes the order: the start call comes before the two settings.
        Assert.Equal(["analytics.Start 5f8e2c41a7b93d06e1c47a2b vetu", "analytics.SetLogEnabled True", "analytics.SetEncryptEnabled True"], ios.Calls);
    }

    /// <summary>
    /// The three keys are empty, one character short of the 24 in the valid key, and of full length
    /// but ending in a letter that is not a hex digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("5f8e2c41a7b93d06e1c47a2")]
    [InlineData("5f8e2c41a7b93d06e1c47a2g")]
    public void OnIOSAnAppKeyOfTheWrongFormStartsNothingAndSaysWhy(string key)
    {
        var ios = new RecordingIOSHost();
        var analytics = new Analytics(IOSProfile(ios), Settings with { AnalyticsAppKey = key });
        using var log = new LogCapture();
        analytics.Init();
        Assert.False(analytics.Started);
        Assert.Empty(ios.Calls);
        Assert.Contains(TelemetrySettings.AnalyticsAppKeyKey, Assert.Single(log.Errors));
    }

    [Fact]
    public void OnIOSTheFirstChannelReadSettlesOnTheMakersChannel()
    {
        var analytics = new Analytics(IOSProfile(new RecordingIOSHost()), Settings);
        Assert.Equal(ChannelID.vetu, analytics.ChannelID);
        // The second read shows that the value stays put once settled.
        Assert.Equal(ChannelID.vetu, analytics.ChannelID);
    }

    [Fact]
    public void OnIOSTwoReportsInARowLeaveOnlyTheSecond()
    {
        var analytics = new Analytics(IOSProfile(new RecordingIOSHost()), Settings);
        analytics.Init();
        analytics.Event(MyEvent.ZQ_Event_PageView, MyKey.ZQ_Key_Name, MyValue.MainPanel);
        analytics.Event(MyEvent.ZQ_Event_Main, MyKey.ZQ_Key_ButtonClick, MyValue.MoreButton);
        // The whole dictionary is compared, so a ZQ_Key_Name left over from the first report would
        // fail the test.
        Assert.Equal(new Dictionary<string, string> { ["ZQ_Key_ButtonClick"] = "更多按钮" }, analytics.Attributes);
    }

    internal static HostProfile IOSProfile(RecordingIOSHost ios) =>
        new(HostKind.IPhone, null, "127.0.0.1", "255.255.255.0") { IOS = ios };
}
