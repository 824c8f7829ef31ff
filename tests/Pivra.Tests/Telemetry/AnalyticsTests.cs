using Pivra.Engine.Platform;
using Pivra.Telemetry;

namespace Pivra.Tests.Telemetry;

[Collection(MainThreadCollection.Name)]
public sealed class AnalyticsTests
{
    [Theory]
    [InlineData(HostKind.Android)]
    [InlineData(HostKind.Other)]
    public void OffIOSTheChannelStaysNoneAndStartAndReportsChangeNothing(HostKind host)
    {
        var analytics = new Analytics();
        OnHost(host, () =>
        {
            analytics.Init();
            analytics.Event(MyEvent.ZQ_Event_Main, MyKey.ZQ_Key_Name, MyValue.MainPanel);
            Assert.Equal(ChannelID.none, analytics.ChannelID);
        });
        Assert.False(analytics.Started);
        Assert.Empty(analytics.Attributes);
    }

    [Fact]
    public void OnIOSTheFirstChannelReadSettlesOnTheMakersChannel()
    {
        var analytics = new Analytics();
        OnHost(HostKind.IPhone, () => Assert.Equal(ChannelID.vetu, analytics.ChannelID));
        // Settled: a later read does not ask the host again.
        Assert.Equal(ChannelID.vetu, analytics.ChannelID);
    }

    [Fact]
    public void OnIOSTwoReportsInARowLeaveOnlyTheSecond()
    {
        var analytics = new Analytics();
        OnHost(HostKind.IPhone, () =>
        {
            analytics.Init();
            analytics.Event(MyEvent.ZQ_Event_PageView, MyKey.ZQ_Key_Name, MyValue.MainPanel);
            analytics.Event(MyEvent.ZQ_Event_Main, MyKey.ZQ_Key_ButtonClick, MyValue.MoreButton);
        });
        Assert.True(analytics.Started);
        Assert.Equal(new Dictionary<string, string> { ["ZQ_Key_ButtonClick"] = "更多按钮" }, analytics.Attributes);
    }

    private static void OnHost(HostKind host, Action body)
    {
        var saved = PlatformInfo.Host;
        PlatformInfo.Host = host;
        try { body(); }
        finally { PlatformInfo.Host = saved; }
    }
}
