using Pivra.Core;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;

namespace Pivra.App.Bench;

/// <summary>
/// Frame time of the window host showing the main screen, unpaced (no vsync, no frame cap), split into the
/// engine's phases. Needs a display (run under xvfb-run on a machine without one); software GL there.
/// </summary>
internal static class WindowFrameBench
{
    public static void Run(int frames)
    {
        using var host = new WindowHost(new WindowHostOptions { VSync = false, TargetFps = 0, Audio = false });
        SceneBuilder.Build(host.Scene);
        for (int i = 0; i < 30; i++) host.RunFrame(1 / 60.0);

        var timings = new List<FrameTiming>(frames);
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame(1 / 60.0);
            timings.Add(host.LastFrameTiming);
        }
        Console.WriteLine($"window host, main screen, 540 x 960, {frames} unpaced frames:");
        Print("frame  ", timings.Select(t => t.TotalMs));
        Print("  update", timings.Select(t => t.UpdateMs));
        Print("  render", timings.Select(t => t.RenderMs));
        Print("  present", timings.Select(t => t.PresentMs));
    }

    private static void Print(string label, IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        double median = sorted[sorted.Count / 2], p95 = sorted[(int)(sorted.Count * 0.95)];
        Console.WriteLine($"  {label,-9} median {median:F3} ms   p95 {p95:F3} ms   max {sorted[^1]:F3} ms");
    }
}
