namespace Pivra.Tests.Net;

/// <summary>Bounded waits for what other threads do.</summary>
internal static class Wait
{
    /// <summary>Polls until the condition holds or the time is up; returns whether it held.</summary>
    public static bool Until(Func<bool> condition, double seconds = 5)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return condition();
            Thread.Sleep(2);
        }
        return true;
    }
}
