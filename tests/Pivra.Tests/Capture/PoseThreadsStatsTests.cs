namespace Pivra.Tests.Capture;

/// <summary>The camera link with threads left to measurement: its choice in the log and the count in use in <c>--stats</c>.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class PoseThreadsStatsTests
{
    [Fact]
    public void The_link_logs_the_threads_it_starts_with_and_its_stats_lines_carry_the_count_in_use()
    {
        string address = $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";
        // The stats lines come every 10 s, the first before anything is detected; the second is the one to read.
        using var link = new PivraProcess(null,
            ["link", "--camera", "/usr/share/doc/opencv-doc/examples/data/messi5.jpg", "--seconds", "11", "--stats", "--address", address]);
        link.Finish(60);

        var all = link.Lines.Concat(link.ErrorLines).ToList();
        var stats = link.Lines.Where(l => l.StartsWith("stats ", StringComparison.Ordinal)).ToList();
        Assert.True(stats.Count >= 2, string.Join("\n", all));
        Assert.DoesNotContain("pose-threads", stats[0]);
        Assert.Matches(@" pose-threads=[1-8]$", stats[^1]);
        var start = Assert.Single(all, l => l.Contains("pose threads auto: ", StringComparison.Ordinal));
        Assert.Contains($"pose threads auto: {stats[^1][(stats[^1].LastIndexOf('=') + 1)..]} to start", start);
    }
}
