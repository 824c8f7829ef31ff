using System.Globalization;

namespace Pivra.Pose;

/// <summary>A change of the detection's thread count and the median that made it; <paramref name="QuietFor"/> is set for one fewer.</summary>
public readonly record struct ThreadChange(int From, int To, double MedianMs, double BudgetMs, TimeSpan? QuietFor)
{
    /// <summary>The log line of the change.</summary>
    public override string ToString() => QuietFor is { } quiet
        ? string.Create(CultureInfo.InvariantCulture, $"pose threads {From} → {To}: median detect {MedianMs:F1} ms under {ThreadCountRule.QuietShare * 100:0}% of the budget of {BudgetMs:0.#} ms for {quiet.TotalSeconds:F0} s")
        : string.Create(CultureInfo.InvariantCulture, $"pose threads {From} → {To}: median detect {MedianMs:F1} ms over the budget of {BudgetMs:0.#} ms");
}
