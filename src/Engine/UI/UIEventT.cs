using Pivra.Engine.Diagnostics;

namespace Pivra.Engine.UI;

/// <summary>A list of listeners taking one argument; a failing listener is logged and the rest still run.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    /// <summary>Number of listeners.</summary>
    public int Count => listeners.Count;

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action<T> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes one listener added earlier.</summary>
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener with the value.</summary>
    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray()) CarryOn.Run(value, l);
    }
}
