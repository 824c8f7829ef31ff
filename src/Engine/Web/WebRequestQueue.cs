using System.Collections.Concurrent;

namespace Pivra.Engine.Web;

/// <summary>
/// The one queue through which a host's request workers reach the main thread. A single queue keeps every request's
/// steps in the order its worker made them; the host drains it once a frame.
/// </summary>
internal sealed class WebRequestQueue
{
    private readonly ConcurrentQueue<WebEvent> events = new();
    private readonly AutoResetEvent posted = new(false);

    /// <summary>Any thread.</summary>
    public void Post(in WebEvent e)
    {
        events.Enqueue(e);
        posted.Set();
    }

    /// <summary>Wakes a loop waiting in <see cref="Wait"/> (a worker ended). Any thread.</summary>
    public void Wake() => posted.Set();

    /// <summary>
    /// Main thread: delivers what was queued when the call began. Steps queued meanwhile wait for the next call,
    /// so a fast stream cannot hold the frame forever.
    /// </summary>
    public void DeliverPending()
    {
        for (int n = events.Count; n > 0 && events.TryDequeue(out var e); n--) e.Request.Deliver(e);
    }

    /// <summary>Blocks until something is queued or a worker ends, at most the given time.</summary>
    public bool Wait(TimeSpan timeout) => !events.IsEmpty || posted.WaitOne(timeout);
}
