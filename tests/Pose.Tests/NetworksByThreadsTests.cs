using Pivra.Tests;

namespace Pivra.Pose.Tests;

/// <summary>The sessions by thread count: a new count made beside the caller, the count left kept, the others let go.</summary>
public sealed class NetworksByThreadsTests
{
    [Fact]
    public void A_new_count_is_made_aside_and_only_the_count_it_came_from_is_kept()
    {
        var upright = NetworkShape.For(360, 640, 256);
        var turned = NetworkShape.For(640, 360, 256);
        using var sessions = new NetworksByThreads(ModelFile.DefaultPath, upright, turned, spinning: true);
        var one = sessions.Get(1);

        // The first ask starts the making and does not wait for it.
        Assert.Null(sessions.Ready(2, 1, out _));
        var two = Await(sessions, 2, 1, out var madeIn);
        Assert.True(madeIn > TimeSpan.Zero);
        Assert.Equal([upright, turned], two.Select(n => n.Shape));
        Assert.Same(one, sessions.Ready(1, 2, out var again));
        Assert.Equal(TimeSpan.Zero, again);

        // On to three from two: one is let go and made anew when asked for again; two stays.
        Await(sessions, 3, 2, out _);
        Assert.Same(two, sessions.Ready(2, 3, out _));
        Assert.Null(sessions.Ready(1, 3, out _));
        Assert.NotSame(one, Await(sessions, 1, 3, out _));
    }

    private static PoseNetwork[] Await(NetworksByThreads sessions, int threads, int inUse, out TimeSpan madeIn)
    {
        PoseNetwork[]? pair = null;
        var made = TimeSpan.Zero;
        if (!Wait.Until(() => (pair = sessions.Ready(threads, inUse, out made)) != null, 60, () => Thread.Sleep(10)))
            throw new TimeoutException($"the sessions for {threads} threads were not made in 60 s");
        madeIn = made;
        return pair!;
    }
}
