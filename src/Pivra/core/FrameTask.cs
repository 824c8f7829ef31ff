using System.Collections;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Routines;
using Pivra.Engine.Scene;

namespace Pivra.Core;

/// <summary>
/// Handle of a routine run across frames. Started by the frame step with a host component; the routine's
/// first step runs on the frame after the start. Its owner keeps the handle and stops it.
/// </summary>
public sealed class FrameTask
{
    private readonly IEnumerator routine;
    private Routine? driver;

    /// <summary>Wraps a routine; nothing runs until <see cref="Start"/>.</summary>
    public FrameTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        this.routine = routine;
    }

    /// <summary>True from <see cref="Start"/> until the routine ends or is stopped.</summary>
    public bool running { get; private set; }

    /// <summary>True while paused: the routine waits frame by frame without running a step.</summary>
    public bool paused { get; private set; }

    /// <summary>True once <see cref="Stop"/> was called.</summary>
    public bool stopped { get; private set; }

    /// <summary>Raised once when the driver ends; true when it ended through <see cref="Stop"/>.</summary>
    public event Action<bool>? Finished;

    /// <summary>
    /// Sets running and has the host drive the routine once per frame. A task stopped before its start
    /// runs no step; it only reports <see cref="Finished"/>.
    /// </summary>
    public void Start(Component host)
    {
        running = !stopped;
        driver = host.StartRoutine(Drive());
    }

    /// <summary>Ends the routine, and any routine nested in it; none is resumed again.</summary>
    public void Stop()
    {
        stopped = true;
        running = false;
        // The driver itself resumes once more to report the end.
        driver?.StopNested();
    }

    /// <summary>Holds the routine at its next resume until <see cref="Unpause"/>.</summary>
    public void Pause() => paused = true;

    /// <summary>Lets a paused routine go on.</summary>
    public void Unpause() => paused = false;

    private IEnumerator Drive()
    {
        yield return null;
        while (running)
        {
            if (paused)
            {
                yield return null;
                continue;
            }
            if (!Step())
            {
                running = false;
                break;
            }
            yield return routine.Current;
        }
        Finished?.Invoke(stopped);
    }

    // A failing step ends the routine like a finished one, so its owner never waits on a dead task.
    private bool Step() => CarryOn.Step(routine, static r => r.MoveNext()) == true;
}
