using static System.FormattableString;

namespace Pivra.Pose;

/// <summary>
/// A change of the detection's thread count and the median that made it. <paramref name="QuietFor"/> is set for one
/// fewer after a quiet spell, <paramref name="BeforeMs"/> for a thread given back because it did not shorten the
/// median from that.
/// </summary>
public readonly record struct ThreadChange(int From, int To, double MedianMs, double BudgetMs, TimeSpan? QuietFor, double? BeforeMs)
{
    /// <summary>The log line of the change.</summary>
    public override string ToString() => (QuietFor, BeforeMs) switch
    {
        ({ } quiet, _) => Invariant($"pose threads {From} → {To}: median detect {MedianMs:F1} ms under {ThreadCountRule.QuietShare * 100:0}% of the budget of {BudgetMs:0.#} ms for {quiet.TotalSeconds:F0} s"),
        (_, { } before) => Invariant($"pose threads {From} → {To}: median detect {MedianMs:F1} ms over the budget of {BudgetMs:0.#} ms, no shorter than {before:F1} ms with {To}; {To} at most for {ThreadCountRule.CeilingSpell.TotalSeconds:F0} s"),
        _ => Invariant($"pose threads {From} → {To}: median detect {MedianMs:F1} ms over the budget of {BudgetMs:0.#} ms"),
    };
}
