using System.Collections;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Scene;

namespace Pivra.Core;

/// <summary>
/// The single entry of the engine's callbacks and the one way for any thread to get work done on the main thread.
/// All members are static; the component only forwards the engine's calls.
/// </summary>
public sealed class MonoManager : Component
{
    private static readonly object locker = new();
    private static readonly List<FrameTimer> _timerListAdd = [];
    private static readonly List<Action> _actionListAdd = [];
    private static readonly List<FrameTask> _taskListAdd = [];
    private static readonly List<FrameTimer> _timerList = [];
    private static readonly List<Action> _actionList = [];
    private static readonly List<FrameTask> _taskList = [];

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

    /// <summary>Queues an action for the next frame step; an empty action queues nothing. Any thread.</summary>
    public static void Call(Action? action)
    {
        if (action == null) return;
        lock (locker) _actionListAdd.Add(action);
    }

    /// <summary>Queues a routine; the next frame step starts it on the frame-loop object. Any thread.</summary>
    public static FrameTask Call(IEnumerator routine)
    {
        lock (locker)
        {
            var task = new FrameTask(routine);
            _taskListAdd.Add(task);
            return task;
        }
    }

    /// <summary>Queues a timer driven by the frame step. Any thread.</summary>
    public static FrameTimer Call(float duration, Action? onComplete, Action<float>? onUpdate = null,
        bool isLooped = false, bool useRealTime = false, object? autoDestroyOwner = null)
    {
        lock (locker)
        {
            var timer = new FrameTimer(duration, onComplete, onUpdate, isLooped, useRealTime, autoDestroyOwner);
            _timerListAdd.Add(timer);
            return timer;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        Instance ??= this;
    }

    /// <summary>
    /// The frame step: timers, then queued actions, then queued routines, then <see cref="OnUpdate"/>.
    /// A failing timer, action or routine start is logged and the step goes on with the next item; nothing is retried.
    /// </summary>
    protected override void Update()
    {
        lock (locker) { _timerList.AddRange(_timerListAdd); _timerListAdd.Clear(); }
        foreach (var timer in _timerList) Guarded(timer.Update);
        _timerList.RemoveAll(t => t.isDone);

        lock (locker) { _actionList.AddRange(_actionListAdd); _actionListAdd.Clear(); }
        foreach (var action in _actionList) Guarded(action);
        _actionList.Clear();

        lock (locker) { _taskList.AddRange(_taskListAdd); _taskListAdd.Clear(); }
        foreach (var task in _taskList) Guarded(() => task.Start(this));
        _taskList.Clear();

        OnUpdate?.Invoke();
    }

    // One failing item must not starve the rest of the queue, this frame or later ones.
    private static void Guarded(Action item)
    {
        try
        {
            item();
        }
        catch (Exception e)
        {
            Log.Error($"{e.Message} {e.StackTrace}");
        }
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
