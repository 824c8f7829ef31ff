using System.Diagnostics;

namespace Pivra.Engine.Media;

/// <summary>The wall clock a recording is stamped with: seconds since the clock was made, from any thread.</summary>
public sealed class RealtimeClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    /// <summary>Seconds since the clock was made.</summary>
    public double Timestamp => Stopwatch.GetElapsedTime(start).TotalSeconds;
}
