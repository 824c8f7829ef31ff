namespace Pivra.Tests;

/// <summary>Bounded waits for what other threads and processes do.</summary>
internal static class Wait
{
    /// <summary>
    /// Checks the condition until it holds or the time is up; returns whether it held. Between two checks runs
    /// <paramref name="between"/> (a frame step, say), or else sleeps 2 ms.
    /// </summary>
    public static bool Until(Func<bool> condition, double seconds = 5, Action? between = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return condition();
            if (between != null) between();
            else Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// For a wait that blocks by itself (taking the next line, say): calls <paramref name="attempt"/> with the time
    /// left until it returns true or the time is up; returns whether it did.
    /// </summary>
    public static bool Until(Func<TimeSpan, bool> attempt, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        for (var left = TimeSpan.FromSeconds(seconds); left > TimeSpan.Zero; left = deadline - DateTime.UtcNow)
            if (attempt(left)) return true;
        return false;
    }
}
