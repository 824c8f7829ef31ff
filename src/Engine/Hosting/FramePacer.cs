using System.Diagnostics;

namespace Pivra.Engine.Hosting;

/// <summary>
/// Holds a loop to a frame rate by fixed deadlines, one period apart. A frame that runs past its deadline (a frame
/// that detects people, say) is made up by the frames after it starting at once, so a loop whose frames fit the
/// period on average keeps the full rate. Waiting for a fixed time after each frame instead loses every overrun:
/// one 20 ms frame in two at 60 a second gives 54. Frames whose cost swings (a detection's time varies by half) may
/// run a few periods behind before they catch up; a loop further behind than that (a stall) starts afresh from now
/// rather than running a long burst of frames to catch up.
/// </summary>
internal sealed class FramePacer
{
    // One period of slack loses about a frame in twenty on the camera screen (57 a second against 60).
    private const int CatchUpPeriods = 3;
    private readonly long period;
    private readonly Func<long> now;
    private readonly Action<long> sleep;
    private long deadline;

    /// <summary>
    /// A pacer on the stopwatch that sleeps the thread; with <paramref name="whileWaiting"/>, in slices of a
    /// millisecond, calling it before each (the window takes its input that often while it waits).
    /// </summary>
    public FramePacer(int rate, Action? whileWaiting = null)
        : this(rate, Stopwatch.Frequency, Stopwatch.GetTimestamp, whileWaiting == null ? SleepTicks : ticks => SleepTicks(ticks, whileWaiting))
    {
    }

    /// <param name="rate">Frames a second.</param>
    /// <param name="ticksPerSecond">Ticks of <paramref name="now"/> in a second.</param>
    /// <param name="now">The clock.</param>
    /// <param name="sleep">Waits the given ticks, or a little less.</param>
    public FramePacer(int rate, long ticksPerSecond, Func<long> now, Action<long> sleep)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rate);
        period = ticksPerSecond / rate;
        this.now = now;
        this.sleep = sleep;
        deadline = now();
    }

    /// <summary>Called once at the end of each frame: waits until the frame's deadline, if it is still ahead.</summary>
    public void EndFrame()
    {
        deadline += period;
        long at = now();
        if (at - deadline > CatchUpPeriods * period) deadline = at;
        else if (deadline > at) sleep(deadline - at);
    }

    // Whole milliseconds, rounded down: the next deadline stays where it was, so a frame started early only waits
    // the longer at its own end, and the rate holds.
    private static void SleepTicks(long ticks)
    {
        int milliseconds = (int)(ticks * 1000 / Stopwatch.Frequency);
        if (milliseconds > 0) Thread.Sleep(milliseconds);
    }

    // The same wait, by the clock, in slices of a millisecond with the call before each; under a millisecond
    // left, it ends early, as a whole-millisecond sleep may.
    private static void SleepTicks(long ticks, Action whileWaiting)
    {
        long end = Stopwatch.GetTimestamp() + ticks * 1000 / Stopwatch.Frequency * Stopwatch.Frequency / 1000;
        while (true)
        {
            whileWaiting();
            if ((end - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency <= 0) return;
            Thread.Sleep(1);
        }
    }
}
