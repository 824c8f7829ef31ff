/*
 * The threads of a round finish queueing before the timer around the single host step starts, so
 * the cost of queueing and the cost of draining are measured apart. The queued action bumps a
 * shared counter, and its total is checked after the last round to show that each action ran
 * exactly once.
 */
using System.Diagnostics;
using Pivra.Core;
using Pivra.Engine.Hosting;

namespace Pivra.App.Bench;

/// <summary>
/// Cost of one frame step that drains 10,000 actions queued by 4 threads, and how long the queueing threads
/// spend in <see cref="MonoManager.Call(Action)"/> meanwhile.
/// </summary>
internal static class FrameStepBench
{
    private const int Threads = 4;
    private const int Actions = 10_000;

    public static void Run(int rounds)
    {
        using var host = new HeadlessHost();
        host.Scene.Create("MonoManager").AddComponent<MonoManager>();
        host.Step();

        long sink = 0;
        // A plain increment, not an atomic one: the total checked below comes out right only if
        // the step runs the actions one at a time.
        Action work = () => sink++;
        var stepTimes = new List<double>();
        var callTimes = new List<double>();
        for (int round = 0; round < rounds + 3; round++)
        {
            // The extra participant is the main thread, so nobody starts queueing before all four
            // threads are up.
            var ready = new Barrier(Threads + 1);
            var callTicks = new long[Threads];
            var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
            {
                ready.SignalAndWait();
                long start = Stopwatch.GetTimestamp();
                // Integer division gives 2,500 calls a thread. Actions must stay a multiple of
                // Threads, or the total falls short and the check below throws.
                for (int i = 0; i < Actions / Threads; i++) MonoManager.Call(work);
                callTicks[t] = Stopwatch.GetTimestamp() - start;
            })).ToList();
            threads.ForEach(t => t.Start());
            ready.SignalAndWait();
            threads.ForEach(t => t.Join());

            long before = Stopwatch.GetTimestamp();
            host.Step();
            double stepMs = Stopwatch.GetElapsedTime(before).TotalMilliseconds;
            // The first rounds warm the JIT and the lists' capacity.
            if (round < 3) continue;
            stepTimes.Add(stepMs);
            callTimes.Add(callTicks.Average() * 1e9 / Stopwatch.Frequency / (Actions / Threads));
        }
        if (sink != (long)(rounds + 3) * Actions) throw new InvalidOperationException($"ran {sink} actions");

        stepTimes.Sort();
        callTimes.Sort();
        Console.WriteLine($"frame step, {Actions:N0} actions queued from {Threads} threads ({rounds} rounds):");
        Console.WriteLine($"  step   median {Median(stepTimes):F3} ms   min {stepTimes[0]:F3} ms   max {stepTimes[^1]:F3} ms" +
            $"   = {Median(stepTimes) * 1e6 / Actions:F1} ns per action");
        Console.WriteLine($"  Call   median {Median(callTimes):F1} ns per call on each queueing thread (4 contending)");
    }

    /// <summary>
    /// Takes the upper middle of an even count: 50 values read index 25. The list must be sorted
    /// and not empty.
    /// </summary>
    private static double Median(List<double> sorted) => sorted[sorted.Count / 2];
}
