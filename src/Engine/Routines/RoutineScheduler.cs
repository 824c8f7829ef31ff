using Pivra.Engine.Diagnostics;
using Pivra.Engine.Timing;

namespace Pivra.Engine.Routines;

/// <summary>
/// Drives routines. A new routine runs its first step at once; later steps run in the frame's routine phase,
/// or in its end-of-frame phase for <see cref="WaitForEndOfFrame"/>. An error in a step is logged and ends that routine.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> running = [];
    private readonly List<Routine> pass = [];

    /// <summary>Number of routines not yet finished.</summary>
    public int Count => running.Count(r => !r.IsDone);

    internal void Start(Routine routine)
    {
        running.Add(routine);
        Advance(routine);
    }

    /// <summary>Resumes every routine whose frame, seconds, condition or operation wait is over.</summary>
    internal void RunFramePhase() => RunPhase(endOfFrame: false);

    /// <summary>Resumes every routine waiting for the end of the frame.</summary>
    internal void RunEndOfFramePhase() => RunPhase(endOfFrame: true);

    internal void StopAllOf(Scene.Component host)
    {
        foreach (var r in running)
            if (r.Host == host) r.IsDone = true;
    }

    private void RunPhase(bool endOfFrame)
    {
        // A routine started or re-armed during this pass waits for the next one.
        pass.Clear();
        pass.AddRange(running);
        foreach (var routine in pass)
        {
            if (routine.IsDone || !Ready(routine, endOfFrame)) continue;
            if (!routine.Host.IsActiveAndEnabled) { routine.IsDone = true; continue; }
            Advance(routine);
        }
        running.RemoveAll(r => r.IsDone);
    }

    private static bool Ready(Routine routine, bool endOfFrame)
    {
        var wait = routine.Waiting;
        if (endOfFrame) return wait is WaitForEndOfFrame;
        return wait switch
        {
            null => routine.ArmedFrame < GameTime.FrameCount,
            WaitForSeconds => GameTime.Time >= routine.ResumeAt,
            WaitUntil until => until.Condition(),
            IPendingOperation op => op.IsDone,
            _ => false,
        };
    }

    private Routine StartNested(Routine parent, System.Collections.IEnumerator steps)
    {
        var child = new Routine(parent.Host, steps);
        Start(child);
        // One that finished in its first step leaves the parent to resume in the next routine phase.
        if (!child.IsDone) child.Parent = parent;
        return child;
    }

    private void Advance(Routine routine)
    {
        if (CarryOn.Step(routine, static r => r.Steps.MoveNext()) is not { } more)
        {
            routine.IsDone = true;
            return;
        }
        if (!more || routine.IsDone)
        {
            bool finished = !routine.IsDone;
            routine.IsDone = true;
            // The routine that waits for this one goes on at once, in the same pass.
            if (finished && routine.Parent is { IsDone: false } parent && parent.Waiting == routine) Advance(parent);
            return;
        }
        var wait = routine.Steps.Current;
        routine.ArmedFrame = GameTime.FrameCount;
        routine.Waiting = wait switch
        {
            null or WaitForSeconds or WaitUntil or WaitForEndOfFrame or IPendingOperation => wait,
            System.Collections.IEnumerator nested => StartNested(routine, nested),
            _ => null,
        };
        if (wait is WaitForSeconds seconds) routine.ResumeAt = GameTime.Time + seconds.Seconds;
    }
}
