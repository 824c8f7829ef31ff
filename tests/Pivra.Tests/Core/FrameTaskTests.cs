/*
 * Pins down how a routine queued with MonoManager.Call moves through frames, from its start to the
 * Finished event. Each test makes its own FrameLoopHost, queues one of the small iterators at the
 * bottom and steps frames by hand. The frame that starts a routine runs none of its body, so N
 * steps on a fresh Count task give N - 1 entries. Finished passes true after Stop, and false when
 * the routine ended by itself or threw.
 */
using System.Collections;
using Pivra.Core;
using Pivra.Engine.Routines;
using Pivra.Engine.Timing;

namespace Pivra.Tests.Core;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because MonoManager
/// and GameTime are reached through static members.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class FrameTaskTests
{
    [Fact]
    public void FirstStepRunsOneFrameAfterTheFrameStepThatStartedIt()
    {
        using var app = new FrameLoopHost();
        var steps = new List<long>();
        long startFrame = -1;
        MonoManager.Call(() => startFrame = GameTime.FrameCount);
        var task = MonoManager.Call(Count(steps));
        app.Step();
        long startingFrame = GameTime.FrameCount;
        Assert.True(task.running);
        Assert.Empty(steps);
        app.Step(2);
        // Count records the frame number at each step, so this checks both that no frame is
        // skipped and that none runs twice.
        Assert.Equal([startingFrame + 1, startingFrame + 2], steps);
        task.Stop();
    }

    [Fact]
    public void StoppedTaskRunsNoFurtherStepAndReportsAManualEnd()
    {
        using var app = new FrameLoopHost();
        var steps = new List<long>();
        var task = MonoManager.Call(Count(steps));
        var finished = new List<bool>();
        task.Finished += finished.Add;
        app.Step(3);
        // Three frames: one starts the routine, two run it.
        Assert.Equal(2, steps.Count);
        task.Stop();
        app.Step(3);
        Assert.Equal(2, steps.Count);
        Assert.False(task.running);
        Assert.Equal([true], finished);
    }

    [Fact]
    public void StoppingATaskStopsTheRoutinesNestedInIt()
    {
        using var app = new FrameLoopHost();
        var steps = new List<long>();
        // Two Nesting layers put Count at depth three, so the stop has to reach past the task's
        // direct child.
        var task = MonoManager.Call(Nesting(Nesting(Count(steps))));
        var finished = new List<bool>();
        task.Finished += finished.Add;
        app.Step(4);
        int before = steps.Count;
        // Without any step before the stop, the equality below would hold even if nesting never
        // worked.
        Assert.True(before > 0);
        task.Stop();
        app.Step(5);
        Assert.Equal(before, steps.Count);
        Assert.Equal([true], finished);
    }

    [Fact]
    public void TaskStoppedBeforeItsFrameStepNeverRuns()
    {
        using var app = new FrameLoopHost();
        var steps = new List<long>();
        var task = MonoManager.Call(Count(steps));
        // The stop comes while the task is still only queued, before any frame could start it.
        task.Stop();
        app.Step(3);
        Assert.Empty(steps);
        Assert.False(task.running);
    }

    [Fact]
    public void RoutineThatEndsClearsRunningAndReportsANaturalEnd()
    {
        using var app = new FrameLoopHost();
        var task = MonoManager.Call(Once());
        var finished = new List<bool>();
        task.Finished += finished.Add;
        app.Step(4);
        Assert.False(task.running);
        // The stopped flag stays false here, which tells this end apart from one made by Stop.
        Assert.False(task.stopped);
        Assert.Equal([false], finished);
    }

    [Fact]
    public void FailingRoutineIsLoggedAndEndsLikeAFinishedOne()
    {
        using var app = new FrameLoopHost();
        var task = MonoManager.Call(Failing());
        var finished = new List<bool>();
        task.Finished += finished.Add;
        app.Step(4);
        Assert.False(task.running);
        Assert.Equal([false], finished);
        // Single also proves that the failure was logged once; the prefix check leaves the rest of
        // the entry open.
        Assert.StartsWith("routine broke ", Assert.Single(app.ExpectErrors()));
    }

    [Fact]
    public void PausedTaskWaitsFrameByFrameUntilUnpaused()
    {
        using var app = new FrameLoopHost();
        var steps = new List<long>();
        var task = MonoManager.Call(Count(steps));
        app.Step(2);
        task.Pause();
        app.Step(3);
        Assert.Single(steps);
        task.Unpause();
        app.Step(2);
        // One step before the pause plus two after it: the three paused frames are not caught up.
        Assert.Equal(3, steps.Count);
        task.Stop();
    }

    [Fact]
    public void SecondsWaitUsesTheGameClock()
    {
        using var app = new FrameLoopHost();
        bool done = false;
        var task = MonoManager.Call(AfterSeconds(1f, () => done = true));
        // Started in frame 1, waits from frame 2 on, so frame 6 is the first a second later.
        app.Host.Step(5, 0.25f);
        Assert.False(done);
        app.Host.Step(0.25f);
        Assert.True(done);
        Assert.False(task.running);
    }

    private static IEnumerator Count(List<long> steps)
    {
        while (true)
        {
            steps.Add(GameTime.FrameCount);
            yield return null;
        }
    }

    private static IEnumerator Nesting(IEnumerator inner)
    {
        yield return inner;
    }

    private static IEnumerator Once()
    {
        yield return null;
    }

    /// <summary>
    /// Yields once before throwing, so the failure comes from a resumed step and not from the
    /// first.
    /// </summary>
    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    private static IEnumerator AfterSeconds(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }
}
