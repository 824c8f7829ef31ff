using Pivra.Cli;
using Pivra.Net;
using Pivra.Tv;

namespace Pivra.Tests.Net;

/// <summary>What the TV receiver counts per phone.</summary>
public sealed class PhoneStatsTests
{
    [Fact]
    public void Joints_are_counted_read_and_rated_over_the_last_second()
    {
        var stats = new PhoneStats("127.0.0.1", NetProtType.UDP);
        var joints = TestJoints.At(2).ToMessage();
        stats.Record(MsgHeader.HeartBeatSearcher, 10.0);
        stats.Record(joints, 10.2);
        stats.Record("ovamo.joints{broken", 10.4);
        stats.Record(joints + joints, 10.9); // TCP reads may hold two messages: both count, the text does not read

        Assert.Equal((4, 4L, 4L, 2L), (stats.Rate, stats.Texts, stats.Joints, stats.BadJoints));
        Assert.Equal(TestJoints.At(2).pointsArray, stats.LastJoints!.pointsArray);

        stats.Trim(11.3);
        Assert.Equal(2, stats.Rate);
    }
}
