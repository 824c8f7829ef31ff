using System.Collections;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Routines;

namespace Pivra.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The host calls the virtual members in this order:
/// <see cref="Awake"/> when added (or when its object first becomes active), <see cref="OnEnable"/>,
/// <see cref="Start"/> before its first <see cref="Update"/>, then every frame <see cref="FixedUpdate"/> (per fixed step),
/// <see cref="Update"/>, <see cref="LateUpdate"/>, <see cref="OnGui"/>; <see cref="OnDisable"/> when it or its object goes inactive,
/// and <see cref="OnDestroy"/> once when destroyed. Focus, pause and quit arrive as the host sees them.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The rectangle transform of the owning object.</summary>
    public RectTransform Transform => SceneObject.Transform;

    /// <summary>Whether the component takes frame calls; toggling it raises <see cref="OnEnable"/> / <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            ThreadGuard.AssertMainThread("Component.Enabled");
            if (enabled == value) return;
            enabled = value;
            // Not attached yet (set in an initializer): the flag is all there is to change.
            if (SceneObject == null || !SceneObject.ActiveInHierarchy || !Awoken) return;
            if (value) OnEnable(); else { StopAllRoutines(); OnDisable(); }
        }
    }

    /// <summary>True while the component and its object are both active and it has not been destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>True once the component has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }

    /// <summary>Called once when the component first becomes part of an active object.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Called when the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Called once before the first <see cref="Update"/>.</summary>
    protected internal virtual void Start() { }
    /// <summary>Called every frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Called every fixed step.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Called every frame after all <see cref="Update"/> calls and routines.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Called every frame in the rendering phase, after the screen canvases: the place for the immediate-mode UI (<see cref="Immediate.Gui"/>).</summary>
    protected internal virtual void OnGui() { }
    /// <summary>Called when the application gains (true) or loses (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    /// <summary>Called when the application is paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>Called once when the application quits.</summary>
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>Called when the component stops being active and enabled.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Called once when the component is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine hosted by this component. Its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        ThreadGuard.AssertMainThread("Component.StartRoutine");
        ArgumentNullException.ThrowIfNull(steps);
        var scheduler = SceneObject.Scene.Routines;
        var routine = new Routine(this, steps);
        scheduler.Start(routine);
        return routine;
    }

    /// <summary>Stops a routine started by this component; stopping one already finished does nothing.</summary>
    public void StopRoutine(Routine routine) => routine.Stop();

    /// <summary>Stops every routine this component hosts.</summary>
    public void StopAllRoutines() => SceneObject.Scene.Routines.StopAllOf(this);

    /// <summary>Returns the first component of type T on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
}
