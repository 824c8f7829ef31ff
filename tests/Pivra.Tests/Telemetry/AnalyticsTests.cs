using Pivra.Telemetry;

namespace Pivra.Tests.Telemetry;

public sealed class AnalyticsTests
{
    [Fact]
    public void OffIOSTheChannelStaysNoneAndStartAndReportsChangeNothing()
    {
        var analytics = new Analytics();
        analytics.Init();
        analytics.Event(MyEvent.ZQ_Event_Main, MyKey.ZQ_Key_Name, MyValue.MainPanel);
        Assert.Equal(ChannelID.none, analytics.ChannelID);
        Assert.False(analytics.Started);
        Assert.Empty(analytics.Attributes);
    }
}
