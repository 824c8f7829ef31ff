using System.CommandLine;
using System.Globalization;
using Pivra.Engine.Diagnostics;
using Pivra.Pose;

namespace Pivra.Cli;

/// <summary>
/// The <c>--stats</c> option of the long-running commands: a resource line every 10 seconds on standard output, with
/// the pose library's threads in use ("pose-threads=N") once it detects.
/// </summary>
internal static class StatsOption
{
    /// <summary>Seconds between two lines.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    /// <summary>Makes the option.</summary>
    public static Option<bool> Create() => new("--stats")
    {
        Description = "Print a line of resource use (GC heap, resident memory, threads, open files, pose threads) every 10 seconds",
    };

    /// <summary>Starts the lines when the option was given; dispose the result to end them.</summary>
    public static IDisposable? Start(ParseResult result, Option<bool> option) =>
        result.GetValue(option) ? ResourceStats.Start(Console.Out, Interval, PoseThreads) : null;

    private static string PoseThreads() =>
        SkeletonLibrary.ThreadsInUse is > 0 and var threads ? string.Create(CultureInfo.InvariantCulture, $" pose-threads={threads}") : "";
}
