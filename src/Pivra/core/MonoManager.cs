using System.Collections;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Scene;

namespace Pivra.Core;

/// <summary>
/// The single entry of the engine's callbacks and the one way for any thread to get work done on the main thread.
/// All members are static; the component only forwards the engine's calls.
/// </summary>
public sealed class MonoManager : Component
{
    private static readonly MainThreadQueue<FrameTimer> newTimers = new();
    private static readonly MainThreadQueue<Action> actions = new();
    private static readonly MainThreadQueue<FrameTask> newTasks = new();
    private static readonly List<FrameTimer> timers = [];
    private readonly Action<FrameTask> startTask;

    // Field-like events add and remove with a compare-and-swap loop over an immutable delegate list,
    // and removal takes out the most recently added equal subscriber: exactly the hook semantics we need.

    /// <summary>Raised at the end of every frame step.</summary>
    public static event Action? OnUpdate;
    /// <summary>Raised every fixed step.</summary>
    public static event Action? OnFixedUpdate;
    /// <summary>Raised after every frame's steps.</summary>
    public static event Action? OnLateUpdate;
    /// <summary>Raised with true when the app gains focus, false when it loses it.</summary>
    public static event Action<bool>? OnFocus;
    /// <summary>Raised with true when the app is paused, false when resumed.</summary>
    public static event Action<bool>? OnPause;
    /// <summary>Raised when the app quits.</summary>
    public static event Action? OnQuit;

    /// <summary>The component the frame loop runs on, once the launcher made it.</summary>
    public static MonoManager? Instance { get; private set; }

    /// <summary>Makes the frame-loop component (the launcher adds it to the scene).</summary>
    public MonoManager()
    {
        startTask = task => CarryOn.Run((task, owner: this), static t => t.task.Start(t.owner));
    }

    /// <summary>Queues an action for the next frame step; an empty action queues nothing. Any thread.</summary>
    public static void Call(Action? action)
    {
        if (action != null) actions.Post(action);
    }

    /// <summary>Queues a routine; the next frame step starts it on the frame-loop object. Any thread.</summary>
    public static FrameTask Call(IEnumerator routine)
    {
        var task = new FrameTask(routine);
        newTasks.Post(task);
        return task;
    }

    /// <summary>Queues a timer driven by the frame step. Any thread.</summary>
    public static FrameTimer Call(float duration, Action? onComplete, Action<float>? onUpdate = null,
        bool isLooped = false, bool useRealTime = false, object? autoDestroyOwner = null)
    {
        var timer = new FrameTimer(duration, onComplete, onUpdate, isLooped, useRealTime, autoDestroyOwner);
        newTimers.Post(timer);
        return timer;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        Instance ??= this;
    }

    /// <summary>
    /// The frame step: timers, then queued actions in queue order, then queued routines, then <see cref="OnUpdate"/>.
    /// Each queue gives what was queued when its turn began: an item queued by an item of the same queue waits for the next step.
    /// A failing timer, action or routine start is logged and the step goes on with the next item; nothing is retried.
    /// </summary>
    protected override void Update()
    {
        newTimers.DeliverPending(static t => timers.Add(t));
        foreach (var timer in timers) CarryOn.Run(timer, static t => t.Update());
        timers.RemoveAll(static t => t.isDone);

        // One failing item must not starve the rest of the queue, this frame or later ones.
        actions.DeliverPending(static a => CarryOn.Run(a));
        newTasks.DeliverPending(startTask);

        OnUpdate?.Invoke();
    }

    /// <inheritdoc />
    protected override void FixedUpdate() => OnFixedUpdate?.Invoke();

    /// <inheritdoc />
    protected override void LateUpdate() => OnLateUpdate?.Invoke();

    /// <inheritdoc />
    protected override void OnApplicationFocus(bool hasFocus) => OnFocus?.Invoke(hasFocus);

    /// <inheritdoc />
    protected override void OnApplicationPause(bool paused) => OnPause?.Invoke(paused);

    /// <inheritdoc />
    protected override void OnApplicationQuit() => OnQuit?.Invoke();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
