namespace Pivra.Pose.Tests;

/// <summary>
/// The choice of threads on a hand-driven clock: detections 30 a second whose times a made-up machine gives by thread
/// count and time, against a budget of 14 ms.
/// </summary>
public sealed class ThreadCountRuleTests
{
    private const double Budget = 14, Rate = 30;

    // Machine name -> detection time in ms by thread count and second.
    private static readonly Dictionary<string, Func<int, double, int, double>> Machines = new()
    {
        // One thread 36 ms, two 18, three 12 (within the budget, not quiet).
        ["slow"] = (threads, _, _) => 36.0 / threads,
        // Four threads 6 ms, three 8, two 12.
        ["fast"] = (threads, _, _) => 24.0 / threads,
        // Three threads 10 ms (quiet), two 15 (over).
        ["three or over"] = (threads, _, _) => 30.0 / threads,
        // Two threads 12 ms, but between 10 s and 20 s everything takes half as long again (two 18, three 12).
        ["busy from 10 s to 20 s"] = (threads, t, _) => 24.0 / threads * (t is >= 10 and < 20 ? 1.5 : 1),
        // As fast, but from 20 s to 30 s half as long again: three 12, two 18.
        ["fast, busy from 20 s to 30 s"] = (threads, t, _) => 24.0 / threads * (t is >= 20 and < 30 ? 1.5 : 1),
        // Around 12.5 ms at two threads, most within 10.5-14 ms, and every third a 40 ms stall.
        ["noisy"] = (threads, _, i) => i % 3 == 2 ? 40 : 25.0 / threads + (i % 7 - 3) * 0.5,
        // A stall of 0.6 s every 2 s (60 ms), less than half the window; else 12 ms at two threads.
        ["stalls"] = (threads, t, _) => t % 2 is >= 1 and < 1.6 ? 60 : 24.0 / threads,
        // Slower than the budget at any count: a thread more is no help.
        ["hopeless"] = (_, _, _) => 50,
        // One thread 36 ms, two 18, three 16, and more no shorter: the cores are taken by other work.
        ["taken"] = (threads, _, _) => threads switch { 1 => 36, 2 => 18, _ => 16 },
        // Over the budget and well under it by turns, every half second.
        ["flapping"] = (_, t, _) => t % 1 < 0.5 ? 30 : 2,
    };

    public static TheoryData<string, int, int, double, int[]> Cases => new()
    {
        { "slow", 1, 8, 20, [1, 2, 3] },
        { "fast", 4, 8, 30, [4, 3, 2] },
        // The try of two fails; the next waits 10 s, then 20 s.
        { "three or over", 3, 8, 45, [3, 2, 3, 2, 3, 2, 3] },
        { "busy from 10 s to 20 s", 2, 8, 40, [2, 3, 2] },
        // The rise long after the try of two is the machine's, not the try failing: the next try waits the first 5 s.
        { "fast, busy from 20 s to 30 s", 3, 8, 40, [3, 2, 3, 2] },
        { "noisy", 2, 8, 30, [2] },
        { "stalls", 2, 8, 30, [2] },
        // The thread that did not help is given back and not asked for again for 30 s.
        { "hopeless", 1, 3, 20, [1, 2, 1] },
        { "hopeless", 1, 3, 40, [1, 2, 1, 2, 1] },
        { "taken", 1, 8, 40, [1, 2, 3, 4, 3, 4, 3] },
        { "hopeless", 8, 8, 10, [8] },
        { "flapping", 2, 4, 10, [2, 3, 2] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Keeps_the_fewest_threads_that_hold_the_budget_changing_at_most_once_a_second(string machine, int start, int max, double seconds, int[] counts)
    {
        var now = TimeSpan.Zero;
        var rule = new ThreadCountRule(start, max, Budget, () => now);
        var changes = new List<(TimeSpan At, ThreadChange Change)>();
        for (var i = 0; i < seconds * Rate; i++)
        {
            now = TimeSpan.FromSeconds(i / Rate);
            if (rule.Observe(Machines[machine](rule.Threads, now.TotalSeconds, i)) is { } change)
            {
                Assert.Equal(rule.Threads, change.To);
                changes.Add((now, change));
            }
        }

        Assert.Equal(counts, changes.Select(c => c.Change.To).Prepend(start).ToArray());
        var at = changes.Select(c => c.At).Prepend(TimeSpan.Zero).ToList();
        for (var c = 1; c < at.Count; c++)
            Assert.True(at[c] - at[c - 1] >= ThreadCountRule.Settle, $"changes at {at[c - 1].TotalSeconds:F2} s and {at[c].TotalSeconds:F2} s");
    }

    [Fact]
    public void One_fewer_waits_for_a_whole_quiet_spell_after_the_first_judgement()
    {
        var now = TimeSpan.Zero;
        var rule = new ThreadCountRule(4, 8, Budget, () => now);
        ThreadChange? change = null;
        for (var i = 0; change == null && i < 30 * Rate; i++)
        {
            now = TimeSpan.FromSeconds(i / Rate);
            change = rule.Observe(6);
        }

        // First judged once a second is measured, then quiet for the spell.
        Assert.Equal(ThreadCountRule.Settle + ThreadCountRule.QuietSpell, now);
        Assert.Equal("pose threads 4 → 3: median detect 6.0 ms under 75% of the budget of 14 ms for 5 s", change.ToString());
    }

    [Fact]
    public void A_thread_given_back_names_the_median_it_did_not_shorten()
    {
        var now = TimeSpan.Zero;
        var rule = new ThreadCountRule(3, 8, Budget, () => now);
        var changes = new List<ThreadChange>();
        for (var i = 0; changes.Count < 2 && i < 5 * Rate; i++)
        {
            now = TimeSpan.FromSeconds(i / Rate);
            if (rule.Observe(20) is { } change) changes.Add(change);
        }

        Assert.Equal("pose threads 4 → 3: median detect 20.0 ms over the budget of 14 ms, no shorter than 20.0 ms with 3; 3 at most for 30 s", changes[1].ToString());
    }

    [Fact]
    public void A_change_up_names_the_median_and_the_budget()
    {
        var now = TimeSpan.Zero;
        var rule = new ThreadCountRule(2, 8, 12, () => now);
        ThreadChange? change = null;
        for (var i = 0; change == null && i < 5 * Rate; i++)
        {
            now = TimeSpan.FromSeconds(i / Rate);
            change = rule.Observe(14.1);
        }

        Assert.Equal("pose threads 2 → 3: median detect 14.1 ms over the budget of 12 ms", change.ToString());
    }
}
