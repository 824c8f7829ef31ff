using System.Collections.Concurrent;

namespace Pivra.Engine.Hosting;

/// <summary>
/// Items any thread hands to the main thread, delivered there in the order they were posted. The owner drains it
/// once a frame, at its own step of the frame.
/// </summary>
public sealed class MainThreadQueue<T>
{
    private readonly ConcurrentQueue<T> items = new();
    private readonly AutoResetEvent posted = new(false);

    /// <summary>Any thread.</summary>
    public void Post(T item)
    {
        items.Enqueue(item);
        posted.Set();
    }

    /// <summary>Wakes a loop waiting in <see cref="Wait"/> without posting (a worker ended). Any thread.</summary>
    public void Wake() => posted.Set();

    /// <summary>
    /// Main thread: delivers what was queued when the call began, oldest first. Items queued meanwhile, by a delivery
    /// among them, wait for the next call, so a fast stream cannot hold the frame forever.
    /// </summary>
    public void DeliverPending(Action<T> deliver)
    {
        for (int n = items.Count; n > 0 && items.TryDequeue(out var item); n--) deliver(item);
    }

    /// <summary>Blocks until something is queued or a wake comes, at most the given time; true when woken.</summary>
    public bool Wait(TimeSpan timeout) => !items.IsEmpty || posted.WaitOne(timeout);
}
