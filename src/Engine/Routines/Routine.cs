using System.Collections;
using Pivra.Engine.Scene;

namespace Pivra.Engine.Routines;

/// <summary>
/// A resumable sequence hosted by a component. Each step ends by yielding what it waits for:
/// null (the next frame), <see cref="WaitForSeconds"/>, <see cref="WaitUntil"/>, <see cref="WaitForEndOfFrame"/>,
/// an <see cref="IPendingOperation"/> such as a web request, or another <see cref="Routine"/>.
/// </summary>
public sealed class Routine : IPendingOperation
{
    internal Routine(Component host, IEnumerator steps)
    {
        Host = host;
        Steps = steps;
    }

    /// <summary>The component whose life bounds this routine.</summary>
    public Component Host { get; }

    internal IEnumerator Steps { get; }

    /// <summary>What the routine waits for now.</summary>
    internal object? Waiting { get; set; }

    /// <summary>Frame in which the current wait began; a next-frame wait never ends in that same frame.</summary>
    internal long ArmedFrame { get; set; }

    /// <summary>The routine waiting for this one to finish, if any.</summary>
    internal Routine? Parent { get; set; }

    /// <summary>Game time at which a seconds wait ends.</summary>
    internal double ResumeAt { get; set; }

    /// <summary>True once the routine has run its last step or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Ends the routine and the routines nested in it; none runs a further step.</summary>
    public void Stop()
    {
        IsDone = true;
        StopNested();
    }

    /// <summary>
    /// Ends the routines nested in this one (the one it waits for, and theirs) but not this one, which resumes at
    /// its next routine phase as if the nested one had finished.
    /// </summary>
    public void StopNested()
    {
        if (Waiting is Routine child && child.Parent == this) child.Stop();
    }
}
