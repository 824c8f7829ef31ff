using Pivra.Engine.Scene;
using Pivra.Engine.Timing;

namespace Pivra.Core;

/// <summary>A timer driven by the frame step, on the game clock or on real time.</summary>
public sealed class FrameTimer
{
    private readonly Action? onComplete;
    private readonly Action<float>? onUpdate;
    private readonly object? owner;
    private readonly bool hasOwner;
    private double startTime;
    private double lastUpdateTime;
    private float? timeElapsedBeforeCancel;
    private float? timeElapsedBeforePause;
    private bool failed;

    /// <summary>Makes a timer that starts now on its clock.</summary>
    public FrameTimer(float duration, Action? onComplete, Action<float>? onUpdate, bool isLooped, bool useRealTime, object? autoDestroyOwner)
    {
        this.duration = duration;
        this.onComplete = onComplete;
        this.onUpdate = onUpdate;
        this.isLooped = isLooped;
        usesRealTime = useRealTime;
        owner = autoDestroyOwner;
        hasOwner = autoDestroyOwner != null;
        startTime = Now;
        lastUpdateTime = startTime;
    }

    /// <summary>Length of one run in seconds.</summary>
    public float duration { get; }
    /// <summary>Whether the timer restarts after completing.</summary>
    public bool isLooped { get; }
    /// <summary>True once a non-looped timer completed.</summary>
    public bool isCompleted { get; private set; }
    /// <summary>Whether the timer runs on real time rather than game time.</summary>
    public bool usesRealTime { get; }
    /// <summary>True while paused.</summary>
    public bool isPaused => timeElapsedBeforePause.HasValue;
    /// <summary>True once cancelled.</summary>
    public bool isCancelled => timeElapsedBeforeCancel.HasValue;
    /// <summary>True when completed, cancelled, failed (a callback threw), or its owner is gone.</summary>
    public bool isDone => isCompleted || isCancelled || failed || (hasOwner && OwnerGone);

    private bool OwnerGone => owner switch
    {
        Component c => c.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    private double Now => usesRealTime ? GameTime.RealTime : GameTime.Time;

    /// <summary>Stops the timer without completing it.</summary>
    public void Cancel()
    {
        if (isDone) return;
        timeElapsedBeforeCancel = GetTimeElapsed();
        timeElapsedBeforePause = null;
    }

    /// <summary>Holds the timer where it is.</summary>
    public void Pause()
    {
        if (isPaused || isDone) return;
        timeElapsedBeforePause = GetTimeElapsed();
    }

    /// <summary>Lets a paused timer go on.</summary>
    public void Resume()
    {
        if (!isPaused || isDone) return;
        timeElapsedBeforePause = null;
    }

    /// <summary>Seconds elapsed in the current run.</summary>
    public float GetTimeElapsed()
    {
        if (isCompleted || GetWorldTime() >= GetFireTime()) return duration;
        return timeElapsedBeforeCancel ?? timeElapsedBeforePause ?? (float)(GetWorldTime() - startTime);
    }

    /// <summary>Seconds left in the current run.</summary>
    public float GetTimeRemaining() => duration - GetTimeElapsed();

    /// <summary>Elapsed share of the current run, 0 to 1.</summary>
    public float GetRatioComplete() => duration <= 0 ? 1f : GetTimeElapsed() / duration;

    /// <summary>One frame-step update; called by the frame loop only.</summary>
    internal void Update()
    {
        if (isDone) return;
        if (isPaused)
        {
            startTime += GetTimeDelta();
            lastUpdateTime = GetWorldTime();
            return;
        }
        lastUpdateTime = GetWorldTime();
        // A callback that throws fails the timer: the error is reported once, never again every frame.
        try
        {
            onUpdate?.Invoke(GetTimeElapsed());
            if (GetWorldTime() >= GetFireTime())
            {
                onComplete?.Invoke();
                if (isLooped) startTime = GetWorldTime();
                else isCompleted = true;
            }
        }
        catch
        {
            failed = true;
            throw;
        }
    }

    private double GetWorldTime() => Now;
    private double GetFireTime() => startTime + duration;
    private double GetTimeDelta() => GetWorldTime() - lastUpdateTime;
}
