/*
 * Checks the one-line resource report by parsing its text and comparing the resident memory in it
 * with the process's own reading.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Pivra.Engine.Diagnostics;

namespace Pivra.Engine.Tests.Diagnostics;

public sealed class ResourceStatsTests
{
    [Fact]
    public void The_line_gives_memory_in_megabytes_beside_the_counts_of_threads_and_open_files()
    {
        var line = ResourceStats.Line();

        var match = Regex.Match(line, @"^stats gc-heap=(\d+\.\d\d)MB rss=(\d+\.\d\d)MB threads=\d+ files=\d+$");
        Assert.True(match.Success, line);
        using var self = Process.GetCurrentProcess();
        // Bytes over 1048576 give megabytes, so a reading of 100 now accepts a reported rss from
        // 80 to 125.
        double rss = double.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture), now = self.WorkingSet64 / 1048576.0;
        // Memory moves a little between the two readings.
        Assert.InRange(rss, now * 0.8, now * 1.25);
        Assert.True(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) > 0, line);
    }
}
