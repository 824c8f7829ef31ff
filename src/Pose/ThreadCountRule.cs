namespace Pivra.Pose;

/// <summary>
/// Chooses how many threads a detection gets: the fewest whose median detection time over the last
/// <see cref="Window"/> stays within the budget. One over the budget adds a thread; a median well under it for a
/// quiet spell tries one fewer. A count is judged only on times measured with it, over at least <see cref="Settle"/>,
/// so it changes at most once a second. A try of one fewer that goes over the budget again doubles the next quiet
/// spell (up to <see cref="LongestQuietSpell"/>), so a count that does not fit is not tried every few seconds.
/// Pure: the times come from the clock given to it and the calls to <see cref="Observe"/>.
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
    private bool lastWasFewer;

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

    /// <summary>The quiet spell the next try of one fewer waits for.</summary>
    public TimeSpan NextQuietSpell => quietSpell;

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
        if (median > BudgetMs)
        {
            quietSince = null;
            if (Threads == Max) return null;
            // A try of one fewer that did not fit waits twice as long next time; a rise of its own starts afresh.
            quietSpell = lastWasFewer ? TimeSpan.FromTicks(Math.Min(quietSpell.Ticks * 2, LongestQuietSpell.Ticks)) : QuietSpell;
            return Change(Threads + 1, median, null);
        }
        if (median > BudgetMs * QuietShare || Threads == 1)
        {
            quietSince = null;
            return null;
        }
        quietSince ??= now;
        return now - quietSince.Value >= quietSpell ? Change(Threads - 1, median, now - quietSince.Value) : null;
    }

    private ThreadChange Change(int to, double median, TimeSpan? quietFor)
    {
        var change = new ThreadChange(Threads, to, median, BudgetMs, quietFor);
        Threads = to;
        lastWasFewer = quietFor != null;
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
