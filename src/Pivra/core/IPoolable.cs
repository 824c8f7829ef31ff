namespace Pivra.Core;

/// <summary>An object an <see cref="ObjectPool{T}"/> can hold.</summary>
public interface IPoolable
{
    /// <summary>Called each time the pool hands the object out.</summary>
    void OnNew(object[] args);

    /// <summary>Called each time the object goes back into the pool.</summary>
    void OnStore();
}
