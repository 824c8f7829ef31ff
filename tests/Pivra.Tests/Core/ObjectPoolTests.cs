/*
 * Checks the object pool with a stub that records each callback it receives, so a test can see
 * both which instance came back and what the pool did to it. Objects leave through New and return
 * through Store, and disposing the pool disposes those waiting inside.
 */
using Pivra.Core;

namespace Pivra.Tests.Core;

public sealed class ObjectPoolTests
{
    private sealed class Pooled : IPoolable, IDisposable
    {
        public readonly List<string> calls = [];
        public void OnNew(object[] args) => calls.Add("new " + string.Join(",", args));
        public void OnStore() => calls.Add("store");
        public void Dispose() => calls.Add("dispose");
    }

    [Fact]
    public void NewOnAnEmptyPoolMakesAnObjectAndCallsOnNewWithTheArguments()
    {
        using var pool = new ObjectPool<Pooled>();
        var obj = pool.New(1, "a");
        Assert.Equal(["new 1,a"], obj.calls);
    }

    [Fact]
    public void StoredObjectsAreReusedFirstInFirstOut()
    {
        using var pool = new ObjectPool<Pooled>();
        var a = pool.New();
        var b = pool.New();
        pool.Store(a);
        pool.Store(b);
        Assert.Same(a, pool.New("again"));
        // Nothing follows the space in "new " because New() without arguments joins an empty
        // array. The third entry shows that OnNew runs again on reuse, with that call's arguments.
        Assert.Equal(["new ", "store", "new again"], a.calls);
        Assert.Same(b, pool.New());
    }

    [Fact]
    public void DisposeDisposesStoredObjectsOnlyAndLeavesThePoolUsable()
    {
        var pool = new ObjectPool<Pooled>();
        var a = pool.New();
        var b = pool.New();
        var out_ = pool.New();
        pool.Store(a);
        pool.Store(b);
        pool.Dispose();
        Assert.Equal("dispose", a.calls[^1]);
        Assert.Equal("dispose", b.calls[^1]);
        Assert.DoesNotContain("dispose", out_.calls);
        Assert.Equal(0, pool.Count);
        var fresh = pool.New();
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
    }
}
