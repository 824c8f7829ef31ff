using System.Numerics;
using Pivra.Engine.Scene;

namespace Pivra.Engine.Tweening;

/// <summary>
/// A change of a float or vector from a start value to an end value over a duration, along an easing curve, played
/// a number of times (each loop starts again from the start value) or without end. It advances on the game clock in
/// the every-frame step of the object that owns it, pauses while that object is inactive, and ends when the object
/// is destroyed. The start value is applied at once; a finite tween ends on its end value. Main thread only.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> apply;
    private float elapsed;

    private Tween(float duration, Action<float> apply)
    {
        if (!(duration > 0)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "Tween: the duration must be positive");
        Duration = duration;
        this.apply = apply;
    }

    /// <summary>Seconds one loop takes.</summary>
    public float Duration { get; }

    /// <summary>The curve followed in every loop (<see cref="Ease.Linear"/> unless set).</summary>
    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>Times the change is played; -1 plays it without end.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>Loops played to their end so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>True until the last loop ended or the tween was killed (or its object destroyed).</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>Tweens a float, handing each new value to <paramref name="setter"/>.</summary>
    public static Tween Float(SceneObject owner, float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Play(owner, new Tween(duration, f => setter(from + (to - from) * f)));
    }

    /// <summary>Tweens a vector, handing each new value to <paramref name="setter"/>.</summary>
    public static Tween Vector(SceneObject owner, Vector3 from, Vector3 to, float duration, Action<Vector3> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Play(owner, new Tween(duration, f => setter(from + (to - from) * f)));
    }

    /// <summary>Sets the curve; returns this tween.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        if (IsPlaying) Show();
        return this;
    }

    /// <summary>Sets how many times the change is played (-1: without end); returns this tween.</summary>
    public Tween SetLoops(int loops)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Tween.SetLoops: a positive count, or -1 for no end");
        Loops = loops;
        return this;
    }

    /// <summary>Stops the tween where it is; it never changes its value again.</summary>
    public void Kill() => IsPlaying = false;

    /// <summary>Moves the tween on by game seconds (its owner's every-frame step).</summary>
    internal void Advance(float seconds)
    {
        if (!IsPlaying || seconds <= 0) return;
        elapsed += seconds;
        int done = (int)Math.Min(elapsed / Duration, int.MaxValue);
        if (Loops > 0 && done >= Loops)
        {
            CompletedLoops = Loops;
            IsPlaying = false;
            apply(Easing.Evaluate(Ease, 1));
            return;
        }
        CompletedLoops = done;
        Show();
    }

    private void Show() => apply(Easing.Evaluate(Ease, (elapsed - CompletedLoops * Duration) / Duration));

    private static Tween Play(SceneObject owner, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (owner.IsDestroyed) throw new InvalidOperationException($"Tween: '{owner.Name}' is destroyed");
        (owner.GetComponent<TweenPlayer>() ?? owner.AddComponent<TweenPlayer>()).Add(tween);
        tween.Show();
        return tween;
    }
}
