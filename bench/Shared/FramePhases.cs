using System.Diagnostics;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;

/// <summary>The timings of a run of frames: the wall time of all and each frame's time by phase.</summary>
internal sealed class FramePhases
{
    private readonly List<FrameTiming> frames = [];

    public double Seconds { get; private set; }

    /// <summary>Mean milliseconds a frame, by phase.</summary>
    public double Update => frames.Average(f => f.UpdateMs);
    public double Render => frames.Average(f => f.RenderMs);
    public double EndOfFrame => frames.Average(f => f.EndOfFrameMs);
    public double Present => frames.Average(f => f.PresentMs);

    /// <summary>Each frame's whole time in milliseconds, sorted.</summary>
    public List<double> SortedTotals() => [.. frames.Select(f => f.TotalMs).Order()];

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds or <paramref name="seconds"/> have passed; true when it holds.
    /// A wait in time, not frames: a frame that shows nothing new costs next to nothing, so an unpaced run goes through
    /// hundreds of them before a camera has even started.
    /// </summary>
    public static bool StepUntil(Func<bool> done, Action step, double seconds = 10)
    {
        var waited = Stopwatch.StartNew();
        while (!done() && waited.Elapsed.TotalSeconds < seconds) step();
        return done();
    }

    /// <summary>A frame step: on a paced run's clock, a frame covering the real time since the last step; else 1/60 s.</summary>
    public static Action Stepper(GameHost host, Stopwatch? clock)
    {
        double last = 0;
        return () =>
        {
            if (clock == null)
            {
                host.RunFrame(1 / 60.0);
                return;
            }
            double now = clock.Elapsed.TotalSeconds;
            host.RunFrame(now - last);
            last = now;
        };
    }

    /// <summary>Runs <paramref name="count"/> frames with <paramref name="step"/> and keeps their timings.</summary>
    public static FramePhases Measure(GameHost host, Action step, int count)
    {
        var phases = new FramePhases();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            step();
            phases.frames.Add(host.LastFrameTiming);
        }
        phases.Seconds = clock.Elapsed.TotalSeconds;
        return phases;
    }
}
