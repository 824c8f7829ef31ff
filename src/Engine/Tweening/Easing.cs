namespace Pivra.Engine.Tweening;

/// <summary>The value of each <see cref="Ease"/> curve.</summary>
public static class Easing
{
    /// <summary>How far along (0 at the start, 1 at the end) the curve is at a fraction of the duration; the fraction is clamped to 0..1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => (1 - MathF.Cos(t * MathF.PI)) / 2,
            // The exponential curves are pinned at their ends, which the formulas miss by 2^-10.
            Ease.InExpo => t == 0 ? 0 : MathF.Pow(2, 10 * (t - 1)),
            Ease.OutExpo => t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Easing.Evaluate: no such curve"),
        };
    }
}
