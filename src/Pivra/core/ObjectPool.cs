namespace Pivra.Core;

/// <summary>A first-in first-out pool of reusable objects. Main thread only.</summary>
public sealed class ObjectPool<T> : IDisposable where T : IPoolable, IDisposable, new()
{
    private readonly Queue<T> objs = new();

    /// <summary>Number of stored objects.</summary>
    public int Count => objs.Count;

    /// <summary>Takes the earliest stored object, or makes a new one, and calls its <see cref="IPoolable.OnNew"/>.</summary>
    public T New(params object[] args)
    {
        var obj = objs.Count == 0 ? new T() : objs.Dequeue();
        obj.OnNew(args);
        return obj;
    }

    /// <summary>Calls <see cref="IPoolable.OnStore"/> and keeps the object for reuse.</summary>
    public void Store(T obj)
    {
        obj.OnStore();
        objs.Enqueue(obj);
    }

    /// <summary>Disposes every stored object; objects handed out are not touched. The pool stays usable.</summary>
    public void Dispose()
    {
        while (objs.Count > 0) objs.Dequeue().Dispose();
    }
}
