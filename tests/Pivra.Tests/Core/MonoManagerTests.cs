/*
 * Specifies the MonoManager frame step and its static hooks. Timers run first, then queued
 * actions, then new routines are started, and OnUpdate comes last; a callback that throws is
 * logged without ending the step. Call may be used from other threads, but the work runs only when
 * a test steps the host. Hooks are static and outlive a test's host, so the tests unsubscribe in
 * finally blocks to keep handlers from firing in later tests.
 */
using System.Collections;
using Pivra.Core;

namespace Pivra.Tests.Core;

[Collection(MainThreadCollection.Name)]
public sealed class MonoManagerTests
{
    [Fact]
    public void FrameStepRunsTimersThenActionsThenStartsRoutinesThenRaisesOnUpdate()
    {
        using var app = new FrameLoopHost();
        var order = new List<string>();
        // The work is queued as routine, action, timer, the reverse of the expected run order, so
        // the result cannot come from queueing order.
        var task = MonoManager.Call(Idle());
        // The running flag tells whether the routine has been started yet: still false when
        // actions run, true by the time OnUpdate is raised.
        MonoManager.Call(() => order.Add(task.running ? "action after start" : "action"));
        MonoManager.Call(0f, () => order.Add("timer"));
        Action onUpdate = () => order.Add(task.running ? "update after start" : "update");
        MonoManager.OnUpdate += onUpdate;
        try
        {
            app.Step();
        }
        finally
        {
            MonoManager.OnUpdate -= onUpdate;
        }
        Assert.Equal(["timer", "action", "update after start"], order);
        task.Stop();
    }

    [Fact]
    public void EmptyActionQueuesNothing()
    {
        using var app = new FrameLoopHost();
        // The cast picks the Action overload; a bare null would fit the IEnumerator overload as
        // well.
        MonoManager.Call((Action?)null);
        app.Step();
        Assert.Empty(app.Log.Errors);
    }

    [Fact]
    public void ActionQueuedByAnActionRunsInTheFollowingFrame()
    {
        using var app = new FrameLoopHost();
        var frames = new List<long>();
        MonoManager.Call(() =>
        {
            frames.Add(Engine.Timing.GameTime.FrameCount);
            // If the inner action joined the batch being run, an action that queues itself again
            // would keep one frame from ever ending.
            MonoManager.Call(() => frames.Add(Engine.Timing.GameTime.FrameCount));
        });
        app.Step();
        Assert.Single(frames);
        app.Step();
        Assert.Equal(frames[0] + 1, frames[1]);
    }

    [Fact]
    public void ActionsFromFourThreadsRunInTheOrderTheyWereQueued()
    {
        using var app = new FrameLoopHost();
        var gate = new object();
        var queued = new List<int>();
        var ran = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                // Each thread counts to 500, so a stride of 1000 keeps the ids apart: thread 2 at
                // i = 7 gives 2007.
                int id = t * 1000 + i;
                // Recording the id and queueing the action must happen as one unit. Without the
                // lock another thread could slip in between, and the two lists could differ even
                // with a correct queue.
                lock (gate)
                {
                    queued.Add(id);
                    MonoManager.Call(() => ran.Add(id));
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        // A single step must run all 2000 actions.
        app.Step();
        Assert.Equal(queued, ran);
    }

    [Fact]
    public void FailingActionIsLoggedOnceAndTheRestOfTheFrameStepGoesOn()
    {
        using var app = new FrameLoopHost();
        var ran = new List<string>();
        int failures = 0;
        MonoManager.Call(() => ran.Add("before"));
        MonoManager.Call(() => { failures++; throw new InvalidOperationException("action broke"); });
        MonoManager.Call(() => ran.Add("after"));
        Action onUpdate = () => ran.Add("update");
        MonoManager.OnUpdate += onUpdate;
        try
        {
            app.Step(3);
        }
        finally
        {
            MonoManager.OnUpdate -= onUpdate;
        }
        Assert.Equal(1, failures);
        // The failing action sits between two good ones and runs in the first of three frames.
        // Both neighbours run, OnUpdate is raised every time, and the failed action is not
        // retried.
        Assert.Equal(["before", "after", "update", "update", "update"], ran);
        var error = Assert.Single(app.ExpectErrors());
        Assert.StartsWith("action broke ", error);
    }

    [Fact]
    public void FailingTimerDoesNotStarveQueuedActions()
    {
        using var app = new FrameLoopHost();
        // Ten seconds keeps completion out of the way, so only the per-frame callback can throw.
        // Timers run ahead of actions, so its failure comes before the first action is reached.
        var timer = MonoManager.Call(10f, null, _ => throw new InvalidOperationException("tick broke"), isLooped: true);
        int actions = 0;
        MonoManager.Call(() => actions++);
        app.Step();
        MonoManager.Call(() => actions++);
        app.Step();
        timer.Cancel();
        Assert.Equal(2, actions);
        // A looped timer that throws is failed at its first throw, so it does not fail again every frame.
        Assert.StartsWith("tick broke ", Assert.Single(app.ExpectErrors()));
    }

    [Fact]
    public void SubscriberAddedTwiceIsCalledTwicePerFrameAndOneRemoveLeavesOne()
    {
        using var app = new FrameLoopHost();
        int calls = 0;
        Action onUpdate = () => calls++;
        MonoManager.OnUpdate += onUpdate;
        MonoManager.OnUpdate += onUpdate;
        try
        {
            app.Step();
            Assert.Equal(2, calls);
            // Removing takes away one of the two equal registrations, so the second frame adds one
            // call to the two from the first; the finally block removes the other.
            MonoManager.OnUpdate -= onUpdate;
            app.Step();
            Assert.Equal(3, calls);
        }
        finally
        {
            MonoManager.OnUpdate -= onUpdate;
        }
        app.Step();
        Assert.Equal(3, calls);
    }

    [Fact]
    public void SubscriberThatRemovesItselfDuringARaiseFinishesThatRaiseOnly()
    {
        using var app = new FrameLoopHost();
        var calls = new List<string>();
        Action? self = null;
        Action later = () => calls.Add("later");
        // The handler removes itself while the event is being raised. The raise in progress must
        // still go on to the subscriber after it.
        self = () => { calls.Add("self"); MonoManager.OnUpdate -= self; };
        MonoManager.OnUpdate += self;
        MonoManager.OnUpdate += later;
        try
        {
            app.Step(2);
        }
        finally
        {
            MonoManager.OnUpdate -= self;
            MonoManager.OnUpdate -= later;
        }
        // Frame one calls both, frame two only the one that stayed.
        Assert.Equal(["self", "later", "later"], calls);
    }

    [Fact]
    public void SubscriberAddedDuringARaiseIsFirstCalledOnTheNextRaise()
    {
        using var app = new FrameLoopHost();
        var calls = new List<string>();
        Action added = () => calls.Add("added");
        Action adder = () => { calls.Add("adder"); MonoManager.OnUpdate += added; };
        MonoManager.OnUpdate += adder;
        try
        {
            app.Step();
            // Taking the adder away first keeps it from subscribing the same handler again in the
            // second frame.
            MonoManager.OnUpdate -= adder;
            app.Step();
        }
        finally
        {
            MonoManager.OnUpdate -= adder;
            MonoManager.OnUpdate -= added;
        }
        Assert.Equal(["adder", "added"], calls);
    }

    [Fact]
    public void HooksAddedAndRemovedFromManyThreadsAtOnceLoseNoSubscriber()
    {
        using var app = new FrameLoopHost();
        int calls = 0;
        // These delegates compare equal, as they share one closure and one method. Each removal in
        // the finally block therefore takes off one of them, and eight removals clear all eight.
        var handlers = Enumerable.Range(0, 8).Select(_ => (Action)(() => Interlocked.Increment(ref calls))).ToArray();
        var transient = Enumerable.Range(0, 8).Select(_ => (Action)(() => { })).ToArray();
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            MonoManager.OnUpdate += handlers[i];
            // The add and remove pairs create contention on the event while the lasting handlers
            // are subscribed. An update that overwrote another thread's change could drop one of
            // those, leaving fewer than 8 calls.
            for (int k = 0; k < 2000; k++)
            {
                // The transient handlers are equal to one another too, so a thread may remove
                // another's entry, but the numbers balance and the counting handlers do not match
                // them.
                MonoManager.OnUpdate += transient[i];
                MonoManager.OnUpdate -= transient[i];
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        try
        {
            // Raised only after every thread has been joined, so the count does not depend on
            // timing.
            app.Step();
        }
        finally
        {
            foreach (var h in handlers) MonoManager.OnUpdate -= h;
        }
        Assert.Equal(8, calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FocusAndPauseReachTheirHooksWithTheEngineFlag(bool flag)
    {
        using var app = new FrameLoopHost();
        var seen = new List<string>();
        Action<bool> onFocus = f => seen.Add("focus " + f);
        Action<bool> onPause = p => seen.Add("pause " + p);
        Action onQuit = () => seen.Add("quit");
        MonoManager.OnFocus += onFocus;
        MonoManager.OnPause += onPause;
        MonoManager.OnQuit += onQuit;
        try
        {
            app.Host.SetFocus(flag);
            app.Host.SetPaused(flag);
            app.Host.RaiseQuit();
        }
        finally
        {
            MonoManager.OnFocus -= onFocus;
            MonoManager.OnPause -= onPause;
            MonoManager.OnQuit -= onQuit;
        }
        // One shared list checks the order of the three hooks as well as the flag each one
        // received.
        Assert.Equal(["focus " + flag, "pause " + flag, "quit"], seen);
    }

    /// <summary>
    /// Never ends by itself, so the task is still running when the update hook looks at it, and the
    /// test has to stop it.
    /// </summary>
    private static IEnumerator Idle()
    {
        while (true) yield return null;
    }
}
