using System.Diagnostics;
using System.Numerics;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Immediate;
using Pivra.Engine.Input;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;
using Pivra.Engine.Settings;
using Pivra.Engine.UI;
using InputState = Pivra.Engine.Input.Input;
using SceneGraph = Pivra.Engine.Scene.Scene;

namespace Pivra.Engine.Hosting;

/// <summary>
/// Runs the scene one frame at a time. The order of one frame is fixed here (<see cref="RunFrame"/>) and nowhere else:
/// <list type="number">
/// <item>input poll (the host reads its devices, then injected input is applied in order), then pointer events go to
/// the UI (down, drag, up, click, wheel);</item>
/// <item>pending start calls;</item>
/// <item>fixed steps (<see cref="Component.FixedUpdate"/>, as many as the game time covers);</item>
/// <item>web-request steps handed over by their workers (response, body chunks, end, failure), in arrival order;</item>
/// <item>every-frame calls (<see cref="Component.Update"/>);</item>
/// <item>routines waiting for the next frame, seconds, a condition or a pending operation;</item>
/// <item>after-frame calls (<see cref="Component.LateUpdate"/>);</item>
/// <item>rendering: off-screen cameras by depth, then the screen canvases by sort order, then the immediate-mode UI
/// over them (<see cref="Component.OnGui"/>);</item>
/// <item>routines waiting for the end of the frame (they may read render targets back);</item>
/// <item>present.</item>
/// </list>
/// Subclasses supply the side effects (input, drawing, presenting) and the clock. Each host owns an
/// <see cref="EngineState"/>, built with it; during its frames the engine's static entry points read that state.
/// </summary>
public abstract class GameHost : IDisposable
{
    private readonly PointerRouter pointerRouter = new();
    private readonly DrawList guiScratch = new();
    // Input changes in the order they happened; each says whether it could be applied this frame.
    private readonly List<Func<bool>> pendingInput = [];
    private double fixedAccumulator;
    private bool quitRaised;
    private bool hasFocus = true;
    private bool minimised;
    private bool disposed;
    // The thread this host runs on: the one that made it, then the one that runs its frames.
    private int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Makes a host with a fresh engine state (a fresh scene, which becomes <see cref="SceneGraph.Active"/>).</summary>
    protected GameHost()
    {
        Log.BindMainThread();
        ThreadGuard.AddHost(mainThreadId);
        State = new EngineState { Host = this };
        EngineState.Current = State;
    }

    /// <summary>The host running now: the one running a frame, else the last one made.</summary>
    public static GameHost? Current => EngineState.Current.Host;

    /// <summary>The scene this host drives.</summary>
    public SceneGraph Scene => State.Scene;

    /// <summary>This host's engine state; the engine's static entry points read it while this host runs.</summary>
    internal EngineState State { get; }

    private volatile bool quitRequested;
    private volatile int exitCode;

    /// <summary>True once something asked the app to quit; the run loop ends after the current frame. Any thread may ask.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>Exit code handed back by <see cref="Run"/>.</summary>
    public int ExitCode => exitCode;

    /// <summary>Longest game time one frame may cover, so a stall does not run hundreds of fixed steps.</summary>
    public float MaxFrameSeconds { get; set; } = 0.25f;

    /// <summary>Phase durations of the last frame, for benchmarks.</summary>
    public FrameTiming LastFrameTiming { get; private set; }

    /// <summary>Asks the host to end after the current frame.</summary>
    public void RequestQuit(int exitCode = 0)
    {
        this.exitCode = exitCode;
        quitRequested = true;
    }

    /// <summary>
    /// Makes the calling thread this host's main thread (running a frame does it too). The app never moves its loop;
    /// a test runner may run a test's set-up, body and tear-down on different threads, and the test moves its host along.
    /// </summary>
    public void BindToCallingThread()
    {
        int id = Environment.CurrentManagedThreadId;
        if (id == mainThreadId) return;
        if (!disposed) ThreadGuard.MoveHost(mainThreadId, id);
        mainThreadId = id;
        Log.BindMainThread();
    }

    /// <summary>Runs one frame that covers the given seconds of real time.</summary>
    public void RunFrame(double realSeconds) => RunInState(() => RunFrameInState(realSeconds));

    private void RunFrameInState(double realSeconds)
    {
        BindToCallingThread();
        var clock = State.Clock;
        float dt = clock.Paused ? 0f : (float)Math.Min(realSeconds, MaxFrameSeconds);
        clock.RealTime += realSeconds;
        clock.Time += dt;
        clock.DeltaTime = dt;
        // Counted at the start so a wait begun between frames ends in the very next one.
        clock.FrameCount++;

        long t0 = Stopwatch.GetTimestamp();
        InputState.NewFrame();
        PollInput();
        // A change that this frame already had waits for the next one, and so does everything after it.
        int taken = 0;
        while (taken < pendingInput.Count && pendingInput[taken]()) taken++;
        pendingInput.RemoveRange(0, taken);
        pointerRouter.Process(Scene);
        Scene.RunStarts();

        fixedAccumulator += dt;
        while (fixedAccumulator >= clock.FixedDeltaTime)
        {
            fixedAccumulator -= clock.FixedDeltaTime;
            CallEach(static c => c.FixedUpdate());
        }

        State.WebQueue.DeliverPending(static e => e.Request.Deliver(e));
        CallEach(static c => c.Update());
        Scene.Routines.RunFramePhase();
        CallEach(static c => c.LateUpdate());
        long t1 = Stopwatch.GetTimestamp();
        Render();
        RunGuiPass();
        long t2 = Stopwatch.GetTimestamp();
        Scene.Routines.RunEndOfFramePhase();
        long t3 = Stopwatch.GetTimestamp();
        Present();
        long t4 = Stopwatch.GetTimestamp();
        LastFrameTiming = new FrameTiming(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t3, t4));
    }

    /// <summary>Tells every component that focus was gained (true) or lost (false).</summary>
    public void SetFocus(bool hasFocus) => RunInState(() => CallEach(c => c.OnApplicationFocus(hasFocus)));

    /// <summary>Pauses or resumes the game clock and tells every component.</summary>
    public void SetPaused(bool paused)
    {
        State.Clock.Paused = paused;
        RunInState(() => CallEach(c => c.OnApplicationPause(paused)));
    }

    /// <summary>
    /// Takes the window's state as the host reads it each frame and reports each change once: focus lost or gained
    /// as focus, minimised or restored as pause (the game clock stands still while minimised).
    /// </summary>
    public void ReportWindowState(bool focused, bool isMinimised)
    {
        if (focused != hasFocus)
        {
            hasFocus = focused;
            SetFocus(focused);
        }
        if (isMinimised != minimised)
        {
            minimised = isMinimised;
            SetPaused(isMinimised);
        }
    }

    /// <summary>Tells every component once that the app quits.</summary>
    public void RaiseQuit()
    {
        if (quitRaised) return;
        quitRaised = true;
        RunInState(() => CallEach(static c => c.OnApplicationQuit()));
        Preferences.SaveIfChanged();
    }

    /// <summary>Runs frames until quit is requested or <see cref="ShouldClose"/> says so, then raises quit.</summary>
    public virtual int Run()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (!QuitRequested && !ShouldClose())
        {
            double now = clock.Elapsed.TotalSeconds;
            RunFrame(now - last);
            last = now;
        }
        RaiseQuit();
        return ExitCode;
    }

    /// <summary>Presses a key (seen at the next frame's input poll).</summary>
    public void PressKey(Key key) => pendingInput.Add(() => InputState.TrySetKey(key, true));

    /// <summary>Releases a key (seen at the next frame's input poll).</summary>
    public void ReleaseKey(Key key) => pendingInput.Add(() => InputState.TrySetKey(key, false));

    /// <summary>Presses and releases a key within the next frame.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    /// <summary>Puts the pointer down at a point in screen pixels (origin top-left, y down).</summary>
    public void PointerDown(Vector2 position) => pendingInput.Add(() => InputState.TrySetPointer(position, true));

    /// <summary>Moves the pointer (held or not) to a point in screen pixels.</summary>
    public void PointerMove(Vector2 position) => pendingInput.Add(() => InputState.TrySetPointer(position, null));

    /// <summary>Lifts the pointer at a point in screen pixels.</summary>
    public void PointerUp(Vector2 position) => pendingInput.Add(() => InputState.TrySetPointer(position, false));

    /// <summary>Presses and releases the pointer at a point within the next frame (a tap).</summary>
    public void Tap(Vector2 position)
    {
        PointerDown(position);
        PointerUp(position);
    }

    /// <summary>Moves the mouse wheel (y positive = scroll up) over the pointer's position.</summary>
    public void Scroll(Vector2 delta) => pendingInput.Add(() =>
    {
        InputState.AddScroll(delta);
        return true;
    });

    /// <summary>Saves a PNG of what the host shows; call it at the end of a frame. Hosts that draw nothing refuse.</summary>
    public virtual void SaveScreenshot(string path) =>
        throw new NotSupportedException("This host draws nothing, so it has no screenshot.");

    /// <summary>Reads the input devices for this frame.</summary>
    protected virtual void PollInput() { }

    /// <summary>Renders off-screen cameras (by depth); the window host then draws the screen canvases.</summary>
    protected virtual void Render() => Camera.RenderAll(Scene);

    /// <summary>The list the immediate-mode UI draws into: the window's, after its canvases; elsewhere one never drawn.</summary>
    private protected virtual DrawList GuiTarget => guiScratch;

    /// <summary>Shows the finished frame (and paces the loop).</summary>
    protected virtual void Present() { }

    /// <summary>True when the user closed the window.</summary>
    protected virtual bool ShouldClose() => false;

    /// <inheritdoc />
    public virtual void Dispose()
    {
        State.Host = null;
        if (!disposed) ThreadGuard.RemoveHost(mainThreadId);
        disposed = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs the call with this host's state as the one the engine's static entry points read, then puts back the one before.</summary>
    private void RunInState(Action call)
    {
        var outer = EngineState.Current;
        EngineState.Current = State;
        try
        {
            call();
        }
        finally
        {
            EngineState.Current = outer;
        }
    }

    private void RunGuiPass()
    {
        var target = GuiTarget;
        if (target == guiScratch) guiScratch.Clear();
        Gui.BeginPass(target);
        try
        {
            CallEach(static c => c.OnGui());
        }
        finally
        {
            Gui.EndPass();
        }
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private void CallEach(Action<Component> call)
    {
        // An error in one component is logged and the others still get their call.
        foreach (var component in Scene.ActiveComponents())
        {
            if (!component.IsActiveAndEnabled) continue;
            CarryOn.Run((component, call), static c =>
            {
                if (!c.component.Started) { c.component.Started = true; c.component.Start(); }
                c.call(c.component);
            });
        }
    }
}
