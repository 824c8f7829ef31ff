namespace Pivra.Pose;

/// <summary>
/// Chooses how many threads a detection gets: the fewest whose median detection time over the last
/// <see cref="Window"/> stays within the budget. One over the budget adds a thread; a median well under it for a
/// quiet spell tries one fewer. A count is judged only on times measured with it, over at least <see cref="Settle"/>,
/// so it changes at most once a second. A try of one fewer that goes over the budget within a quiet spell doubles the
/// next quiet spell (up to <see cref="LongestQuietSpell"/>), so a count that does not fit is not tried every few
/// seconds. A thread added that does not shorten the median by a tenth (the cores are taken by other work) is given
/// back, and the count stays at most where it was for <see cref="CeilingSpell"/>. Pure: the times come from the clock
/// given to it and the calls to <see cref="Observe"/>.
/// </summary>
public sealed class ThreadCountRule
{
    /// <summary>Span of the latest detection times whose median is judged.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(1.5);

    /// <summary>Time measured with a count before it is judged.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromSeconds(1);

    /// <summary>Time the median must stay quiet before one thread fewer is tried, at first.</summary>
    public static readonly TimeSpan QuietSpell = TimeSpan.FromSeconds(5);

    /// <summary>The longest quiet spell, after tries that went over the budget again.</summary>
    public static readonly TimeSpan LongestQuietSpell = TimeSpan.FromSeconds(80);

    /// <summary>Time a count that one more thread did not speed up stays the most.</summary>
    public static readonly TimeSpan CeilingSpell = TimeSpan.FromSeconds(30);

    /// <summary>Share of the median before a rise that the median after it must come under for the thread to be kept.</summary>
    public const double GainShare = 0.9;

    /// <summary>Share of the budget a median stays at or under to count as quiet.</summary>
    public const double QuietShare = 0.75;

    /// <summary>Fewest detection times a judgement takes.</summary>
    public const int MinSamples = 10;

    private readonly Func<TimeSpan> clock;
    private readonly Queue<(TimeSpan At, double Ms)> samples = new();
    private readonly List<double> sorted = [];
    private TimeSpan first;
    private TimeSpan? quietSince;
    private TimeSpan quietSpell = QuietSpell;
    private TimeSpan? fewerAt;
    // The median that made the last rise, until the count it rose to is first judged.
    private double? riseMedian;
    private int ceiling;
    private TimeSpan ceilingUntil;

    /// <summary>A rule that starts at <paramref name="start"/> threads and goes from 1 to <paramref name="max"/>.</summary>
    public ThreadCountRule(int start, int max, double budgetMs, Func<TimeSpan> clock)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(max, 1);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(budgetMs);
        Max = max;
        Threads = Math.Clamp(start, 1, max);
        BudgetMs = budgetMs;
        this.clock = clock;
    }

    /// <summary>The count in use.</summary>
    public int Threads { get; private set; }

    /// <summary>The most threads it goes to.</summary>
    public int Max { get; }

    /// <summary>The median detection time a count must keep, in milliseconds.</summary>
    public double BudgetMs { get; }

    /// <summary>
    /// Takes the wall time of one detection made with <see cref="Threads"/> threads, now; returns the change it makes
    /// (already in <see cref="Threads"/>), or null.
    /// </summary>
    public ThreadChange? Observe(double detectMs)
    {
        var now = clock();
        if (samples.Count == 0) first = now;
        samples.Enqueue((now, detectMs));
        while (now - samples.Peek().At > Window) samples.Dequeue();
        if (samples.Count < MinSamples || now - first < Settle) return null;

        double median = Median();
        var before = riseMedian;
        riseMedian = null;
        if (before is { } prior && median > BudgetMs && median > prior * GainShare)
        {
            ceiling = Threads - 1;
            ceilingUntil = now + CeilingSpell;
            return Change(new ThreadChange(Threads, Threads - 1, median, BudgetMs, null, before), now, fewer: false);
        }
        if (median > BudgetMs)
        {
            quietSince = null;
            if (Threads >= (now < ceilingUntil ? ceiling : Max)) return null;
            // A try of one fewer that did not fit waits twice as long next time; a rise of its own starts afresh.
            quietSpell = now - fewerAt < QuietSpell ? TimeSpan.FromTicks(Math.Min(quietSpell.Ticks * 2, LongestQuietSpell.Ticks)) : QuietSpell;
            riseMedian = median;
            return Change(new ThreadChange(Threads, Threads + 1, median, BudgetMs, null, null), now, fewer: false);
        }
        if (median > BudgetMs * QuietShare || Threads == 1)
        {
            quietSince = null;
            return null;
        }
        quietSince ??= now;
        return now - quietSince.Value >= quietSpell ? Change(new ThreadChange(Threads, Threads - 1, median, BudgetMs, now - quietSince.Value, null), now, fewer: true) : null;
    }

    private ThreadChange Change(ThreadChange change, TimeSpan now, bool fewer)
    {
        Threads = change.To;
        fewerAt = fewer ? now : null;
        quietSince = null;
        samples.Clear();
        return change;
    }

    private double Median()
    {
        sorted.Clear();
        foreach (var (_, ms) in samples) sorted.Add(ms);
        sorted.Sort();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
