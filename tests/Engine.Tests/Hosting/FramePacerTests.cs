using Pivra.Engine.Hosting;

namespace Pivra.Engine.Tests.Hosting;

/// <summary>The window loop's pace on a hand-driven clock in milliseconds: deadlines a period apart, overruns made up.</summary>
public sealed class FramePacerTests
{
    // Each row: the work of successive frames (ms) at 50 frames a second (20 ms), and when each frame ends after its wait.
    [Theory]
    [InlineData(new[] { 5, 5, 5 }, new[] { 20, 40, 60 })]
    [InlineData(new[] { 30, 5, 30, 5 }, new[] { 30, 40, 70, 80 })]         // a long frame in two: the short one catches up
    [InlineData(new[] { 45, 5, 5 }, new[] { 45, 50, 60 })]                 // late by two periods: made up too
    [InlineData(new[] { 100, 5, 5 }, new[] { 100, 120, 140 })]             // a stall of more than three: afresh from then, no burst
    [InlineData(new[] { 20, 20, 20 }, new[] { 20, 40, 60 })]
    public void Frames_end_on_their_deadlines_and_overruns_are_made_up_by_the_next_frames(int[] work, int[] ends)
    {
        long clock = 0;
        var pacer = new FramePacer(50, 1000, () => clock, wait => clock += wait);

        var seen = new List<long>();
        foreach (var ms in work)
        {
            clock += ms;
            pacer.EndFrame();
            seen.Add(clock);
        }

        Assert.Equal(ends.Select(e => (long)e), seen);
    }

    [Fact]
    public void A_sleep_that_wakes_early_only_lengthens_the_next_wait()
    {
        long clock = 0;
        // Sleeps wake 3 ms early, as a whole-millisecond sleep may.
        var pacer = new FramePacer(50, 1000, () => clock, wait => clock += Math.Max(0, wait - 3));

        var seen = new List<long>();
        for (var i = 0; i < 4; i++)
        {
            clock += 5;
            pacer.EndFrame();
            seen.Add(clock);
        }

        Assert.Equal([17, 37, 57, 77], seen);
    }
}
