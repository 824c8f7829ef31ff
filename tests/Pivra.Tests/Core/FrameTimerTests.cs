/*
 * Covers timers made by MonoManager.Call with a duration: when they complete, repeat, fail or are
 * dropped. A timer is advanced once per frame step, on the game clock unless useRealTime is set,
 * and isDone tells that it has ended for whatever reason. Zero durations keep most tests free of
 * clock arithmetic, because such a timer is due in its first step.
 */
using Pivra.Core;

namespace Pivra.Tests.Core;

[Collection(MainThreadCollection.Name)]
public sealed class FrameTimerTests
{
    [Fact]
    public void ZeroDurationTimerCompletesInItsFirstFrameStepAndIsRemoved()
    {
        using var app = new FrameLoopHost();
        int completed = 0;
        var timer = MonoManager.Call(0f, () => completed++);
        // The two extra frames would raise the count if the finished timer were still being
        // advanced.
        app.Step(3);
        Assert.Equal(1, completed);
        Assert.True(timer.isDone);
    }

    [Fact]
    public void LoopedZeroDurationTimerFiresOnEveryFrameStep()
    {
        using var app = new FrameLoopHost();
        int completed = 0;
        var timer = MonoManager.Call(0f, () => completed++, isLooped: true);
        app.Step(4);
        timer.Cancel();
        app.Step();
        // Four frames give four completions, and the step after Cancel adds none.
        Assert.Equal(4, completed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoopedTimerWhoseCallbackThrowsIsFailedOnce(bool inUpdate)
    {
        using var app = new FrameLoopHost();
        int calls = 0;
        // The message carries the call number, so the log entry shows which throw was reported.
        void Throw() => throw new InvalidOperationException("timer broke " + ++calls);
        // The two cases throw from different callbacks: the per-frame update, with no completion
        // callback at all, or the completion itself.
        var timer = inUpdate
            ? MonoManager.Call(0f, null, _ => Throw(), isLooped: true)
            : MonoManager.Call(0f, Throw, isLooped: true);
        app.Step(5);
        Assert.Equal(1, calls);
        Assert.True(timer.isDone);
        Assert.StartsWith("timer broke 1 ", Assert.Single(app.ExpectErrors()));
    }

    [Fact]
    public void TimerWhoseOwnerIsGoneIsRemovedWithoutCompleting()
    {
        using var app = new FrameLoopHost();
        var owner = app.Scene.Create("owner");
        int completed = 0;
        var timer = MonoManager.Call(0f, () => completed++, autoDestroyOwner: owner);
        // The owner goes before the first frame step, in which this timer would otherwise have
        // completed.
        owner.Destroy();
        app.Step(2);
        Assert.Equal(0, completed);
        Assert.True(timer.isDone);
    }

    [Theory]
    [InlineData(false, 0.5f, false)]
    [InlineData(false, 1.5f, true)]
    [InlineData(true, 0.5f, false)]
    [InlineData(true, 1.5f, true)]
    public void TimerCompletesWhenItsDurationHasPassedOnItsClock(bool useRealTime, float seconds, bool expected)
    {
        using var app = new FrameLoopHost();
        bool completed = false;
        var elapsed = new List<float>();
        MonoManager.Call(1f, () => completed = true, elapsed.Add, useRealTime: useRealTime);
        // Frames of a quarter second: the host caps one frame's game time there.
        app.Host.Step((int)(seconds / 0.25f), 0.25f);
        // With 0.5 seconds the host makes 2 frames and the timer is still short of its one second;
        // with 1.5 it makes 6 and the timer ends in the fourth.
        Assert.Equal(expected, completed);
        // Each frame reports the time elapsed on the timer's clock, up to its completion at one second.
        int reports = Math.Min((int)(seconds / 0.25f), 4);
        // Exact float comparison works because multiples of a quarter have exact binary forms: 6
        // frames still give only 0.25, 0.5, 0.75 and 1.
        Assert.Equal(Enumerable.Range(1, reports).Select(i => i * 0.25f), elapsed);
    }

    [Fact]
    public void GameClockTimerWaitsWhileTheAppIsPausedAndRealTimeTimerDoesNot()
    {
        using var app = new FrameLoopHost();
        bool game = false, real = false;
        MonoManager.Call(1f, () => game = true);
        MonoManager.Call(1f, () => real = true, useRealTime: true);
        app.Host.SetPaused(true);
        // Three frames of half a second put 1.5 seconds on the real clock, enough for the
        // one-second timer there.
        app.Host.Step(3, 0.5f);
        Assert.False(game);
        Assert.True(real);
        app.Host.SetPaused(false);
        // Five quarters make 1.25 seconds of game time, so the waiting timer can complete only
        // from time passed after the pause.
        app.Host.Step(5, 0.25f);
        Assert.True(game);
    }

    [Fact]
    public void FailingCompletionDoesNotFireAgain()
    {
        using var app = new FrameLoopHost();
        int completed = 0;
        var timer = MonoManager.Call(0f, () => { completed++; throw new InvalidOperationException("done broke"); });
        app.Step(3);
        Assert.Equal(1, completed);
        Assert.True(timer.isDone);
        Assert.Single(app.ExpectErrors());
    }
}
