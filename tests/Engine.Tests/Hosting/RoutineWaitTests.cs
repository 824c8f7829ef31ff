/*
 * Checks in which frame a routine resumes from each kind of wait. Steps is the routine under test:
 * it notes the frame count when it begins and again after each wait, so entries such as "null@1"
 * give both the wait and the frame it ended in. A new host counts from frame 0, and each step of
 * the host adds one, paused or not.
 */
using System.Collections;
using Pivra.Engine.Hosting;
using Pivra.Engine.Routines;
using Pivra.Engine.Scene;
using Pivra.Engine.Timing;

namespace Pivra.Engine.Tests.Hosting;

public sealed class RoutineWaitTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Component owner;
    private readonly List<string> seen = [];

    public RoutineWaitTests() => owner = host.Scene.Create("owner").AddComponent<Idle>();

    public void Dispose() => host.Dispose();

    private sealed class Idle : Component;

    private sealed class Flag : IPendingOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Runs as an iterator, so nothing is noted until StartRoutine advances it; a null in the list
    /// is yielded as it is and noted as "null".
    /// </summary>
    private IEnumerator Steps(params object?[] waits)
    {
        seen.Add($"begin@{GameTime.FrameCount}");
        foreach (var w in waits)
        {
            yield return w;
            seen.Add($"{w?.GetType().Name ?? "null"}@{GameTime.FrameCount}");
        }
    }

    [Fact]
    public void NullWaitsOneFrameAndTheFirstStepRunsAtOnce()
    {
        owner.StartRoutine(Steps(null, null));
        Assert.Equal(["begin@0"], seen);
        host.Step();
        Assert.Equal(["begin@0", "null@1"], seen);
        host.Step();
        Assert.Equal(["begin@0", "null@1", "null@2"], seen);
    }

    [Fact]
    public void SecondsAreGameSecondsAndStopWhilePaused()
    {
        owner.StartRoutine(Steps(new WaitForSeconds(0.5f)));
        host.Step(0.2f);
        host.SetPaused(true);
        // These ten frames count as frames but add no game time. The routine has 0.2 s before
        // them, 0.4 s after the next step and 0.6 s after the last, which passes 0.5 s in frame 1
        // + 10 + 1 + 1 = 13.
        host.Step(10, 0.2f);
        Assert.Single(seen);
        host.SetPaused(false);
        host.Step(0.2f);
        Assert.Single(seen);
        host.Step(0.2f);
        Assert.Equal(["begin@0", "WaitForSeconds@13"], seen);
    }

    [Fact]
    public void ConditionAndPendingOperationResumeInTheFrameTheyHold()
    {
        bool ready = false;
        var op = new Flag();
        owner.StartRoutine(Steps(new WaitUntil(() => ready), op));
        // Frames 1 and 2 pass with the condition false, so it is met in frame 3; the operation
        // then waits through 4 and 5 and ends in 6.
        host.Step(2);
        ready = true;
        host.Step();
        host.Step(2);
        op.IsDone = true;
        host.Step();
        Assert.Equal(["begin@0", "WaitUntil@3", "Flag@6"], seen);
    }

    [Fact]
    public void EndOfFrameResumesInTheSameFrameAfterRendering()
    {
        owner.StartRoutine(Steps(WaitForEndOfFrame.Instance, WaitForEndOfFrame.Instance));
        host.Step();
        Assert.Equal(["begin@0", "WaitForEndOfFrame@1"], seen);
        host.Step();
        Assert.Equal(["begin@0", "WaitForEndOfFrame@1", "WaitForEndOfFrame@2"], seen);
    }

    [Fact]
    public void ANestedRoutineIsWaitedFor()
    {
        IEnumerator Inner()
        {
            yield return null;
            seen.Add($"inner@{GameTime.FrameCount}");
        }
        var outer = owner.StartRoutine(Steps(Inner()));
        host.Step();
        // The outer routine goes on in the same frame its inner one finishes.
        Assert.Equal(["begin@0", "inner@1"], seen.Take(2));
        // Only the frame is compared, because the text before it is the generated type name of the
        // inner iterator.
        Assert.EndsWith("@1", seen[2]);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void StoppedRoutinesAndThoseOfDisabledOwnersRunNoFurther()
    {
        var stopped = owner.StartRoutine(Steps(null, null));
        stopped.Stop();
        host.Step(2);
        Assert.Equal(["begin@0"], seen);

        var other = host.Scene.Create("other").AddComponent<Idle>();
        var r = other.StartRoutine(Steps(null, null));
        // Disabling the owner ends the routine for good, which is why it reports itself done with
        // both of its waits unfinished.
        other.SceneObject.SetActive(false);
        host.Step(2);
        Assert.True(r.IsDone);
        Assert.Equal(["begin@0", "begin@2"], seen);
    }
}
