using Pivra.Engine.Hosting;

namespace Pivra.Engine.Tests.Hosting;

/// <summary>The pace of the window host's loop (under xvfb-run): bounded unless a benchmark asks for no pace.</summary>
public sealed class WindowPacingTests
{
    [Theory]
    [InlineData(30, false, 30)]
    [InlineData(0, false, 0)]
    [InlineData(0, true, 0)]
    public void A_target_holds_the_loop_without_vertical_sync_and_0_leaves_it_unpaced_either_way(int targetFps, bool vsync, int expected)
    {
        using var host = new WindowHost(new WindowHostOptions { Audio = false, TargetFps = targetFps, VSync = vsync, Width = 64, Height = 64 });

        Assert.Equal(expected, host.FrameRate);
    }

    [Fact]
    public void The_default_window_follows_the_display_or_runs_at_60()
    {
        using var host = new WindowHost(new WindowHostOptions { Audio = false, Width = 64, Height = 64 });

        // The display's own rate where it reports one; Xvfb reports none, so 60 there.
        Assert.InRange(host.FrameRate, 24, 500);
    }

    [Fact]
    public void A_paced_window_runs_no_faster_than_its_rate()
    {
        using var host = new WindowHost(new WindowHostOptions { Audio = false, TargetFps = 60, VSync = false, Width = 64, Height = 64 });

        // The deadlines run from the window's opening, and the frames after a first one that overran its period (on a
        // loaded machine) make that up; so the clock starts before the first frame.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        host.RunFrame(0);
        for (var i = 0; i < 30; i++)
            host.RunFrame(1 / 60.0);

        // 31 deadlines 1/60 s apart (516.7 ms); sleeps of whole milliseconds may wake up to 1 ms early on the last one.
        Assert.True(clock.Elapsed.TotalSeconds >= 0.51, $"31 frames at 60 a second took {clock.Elapsed.TotalMilliseconds:F0} ms");
    }
}
