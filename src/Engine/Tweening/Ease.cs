namespace Pivra.Engine.Tweening;

/// <summary>The easing curves a tween can follow: how far along the change is at each fraction of its duration.</summary>
public enum Ease
{
    /// <summary>Even speed.</summary>
    Linear,

    /// <summary>Starts slow, ends fast, on a quarter sine.</summary>
    InSine,

    /// <summary>Starts fast, ends slow, on a quarter sine.</summary>
    OutSine,

    /// <summary>Slow at both ends, on a half sine.</summary>
    InOutSine,

    /// <summary>Almost still at first, then a steep exponential rise (2 to the power 10 (t - 1)).</summary>
    InExpo,

    /// <summary>A steep exponential start that settles (1 - 2 to the power -10 t).</summary>
    OutExpo,
}
