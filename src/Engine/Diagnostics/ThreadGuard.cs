using System.Diagnostics;

namespace Pivra.Engine.Diagnostics;

/// <summary>
/// Checks the engine's thread rule in debug builds: scene, texture, panel and event-bus work happens on the main
/// thread, the one a host runs on. Every live host records its own thread (the one that made it, then the one that
/// runs its frames), so hosts made on different threads, as tests make them, each keep theirs. With no host alive
/// there is no main thread to hold a call to, and every thread passes.
/// </summary>
public static class ThreadGuard
{
    private static readonly Lock gate = new();
    // One entry a live host; a thread that runs two hosts is listed twice.
    private static volatile int[] hostThreads = [];

    /// <summary>
    /// Throws when a live host exists and the calling thread is not one's: a main-thread member was reached from
    /// a worker. The message names the member and the calling thread. The call is left out of release builds.
    /// </summary>
    [Conditional("DEBUG")]
    public static void AssertMainThread(string member)
    {
        var threads = hostThreads;
        int id = Environment.CurrentManagedThreadId;
        if (threads.Length == 0 || Array.IndexOf(threads, id) >= 0) return;
        string name = Thread.CurrentThread.Name is { Length: > 0 } n ? $"\"{n}\"" : "unnamed";
        throw new InvalidOperationException(
            $"{member} is main-thread only, but was called on thread {id} ({name}); the main thread is {string.Join(", ", threads.Distinct())}.");
    }

    /// <summary>A host came to life on a thread.</summary>
    internal static void AddHost(int threadId)
    {
        lock (gate) hostThreads = [.. hostThreads, threadId];
    }

    /// <summary>A host's frames moved to another thread (tests step one host from several).</summary>
    internal static void MoveHost(int fromThreadId, int toThreadId)
    {
        lock (gate)
        {
            var threads = (int[])hostThreads.Clone();
            int i = Array.IndexOf(threads, fromThreadId);
            if (i >= 0) threads[i] = toThreadId;
            hostThreads = threads;
        }
    }

    /// <summary>A host ended.</summary>
    internal static void RemoveHost(int threadId)
    {
        lock (gate)
        {
            var threads = hostThreads.ToList();
            threads.Remove(threadId);
            hostThreads = [.. threads];
        }
    }
}
