using Pivra.Engine.Diagnostics;

namespace Pivra.Core;

/// <summary>
/// The event bus: listeners register under an event-type string and are called, in the broadcaster's thread,
/// with zero to three typed arguments. Main thread only; it has no lock.
/// </summary>
public sealed class Messenger
{
    private readonly Dictionary<string, List<Delegate>> eventTable = new(StringComparer.Ordinal);

    /// <summary>Adds a listener without arguments.</summary>
    public void Add(string eventType, Callback handler) => AddListener(eventType, handler);
    /// <summary>Adds a listener with one argument.</summary>
    public void Add<T>(string eventType, Callback<T> handler) => AddListener(eventType, handler);
    /// <summary>Adds a listener with two arguments.</summary>
    public void Add<T, U>(string eventType, Callback<T, U> handler) => AddListener(eventType, handler);
    /// <summary>Adds a listener with three arguments.</summary>
    public void Add<T, U, V>(string eventType, Callback<T, U, V> handler) => AddListener(eventType, handler);

    /// <summary>Removes a listener without arguments; one not registered is ignored.</summary>
    public void Remove(string eventType, Callback handler) => RemoveListener(eventType, handler);
    /// <summary>Removes a listener with one argument.</summary>
    public void Remove<T>(string eventType, Callback<T> handler) => RemoveListener(eventType, handler);
    /// <summary>Removes a listener with two arguments.</summary>
    public void Remove<T, U>(string eventType, Callback<T, U> handler) => RemoveListener(eventType, handler);
    /// <summary>Removes a listener with three arguments.</summary>
    public void Remove<T, U, V>(string eventType, Callback<T, U, V> handler) => RemoveListener(eventType, handler);

    /// <summary>Calls every listener of the event type that takes no arguments.</summary>
    public void Broadcast(string eventType)
    {
        foreach (var d in Snapshot<Callback>(eventType)) ((Callback)d)();
    }

    /// <summary>Calls every listener of the event type that takes one argument of type T.</summary>
    public void Broadcast<T>(string eventType, T arg1)
    {
        foreach (var d in Snapshot<Callback<T>>(eventType)) ((Callback<T>)d)(arg1);
    }

    /// <summary>Calls every listener of the event type that takes (T, U).</summary>
    public void Broadcast<T, U>(string eventType, T arg1, U arg2)
    {
        foreach (var d in Snapshot<Callback<T, U>>(eventType)) ((Callback<T, U>)d)(arg1, arg2);
    }

    /// <summary>Calls every listener of the event type that takes (T, U, V).</summary>
    public void Broadcast<T, U, V>(string eventType, T arg1, U arg2, V arg3)
    {
        foreach (var d in Snapshot<Callback<T, U, V>>(eventType)) ((Callback<T, U, V>)d)(arg1, arg2, arg3);
    }

    /// <summary>Writes the event table to the log, for diagnosis.</summary>
    public void PrintEventTable()
    {
        Log.Info("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach (var (eventType, group) in eventTable)
            Log.Info("\t\t\t" + eventType + "\t\t" + GroupTypeName(group));
        Log.Info("\n");
    }

    /// <summary>True when the event type has at least one listener.</summary>
    public bool HasListeners(string eventType) => eventTable.ContainsKey(eventType);

    /// <summary>How many listeners the event type has.</summary>
    internal int ListenerCount(string eventType) => eventTable.TryGetValue(eventType, out var group) ? group.Count : 0;

    private void AddListener(string eventType, Delegate handler)
    {
        ThreadGuard.AssertMainThread("Messenger.Add");
        ArgumentNullException.ThrowIfNull(handler);
        if (!eventTable.TryGetValue(eventType, out var group))
        {
            group = [];
            eventTable[eventType] = group;
        }
        if (group.Any(d => d.Equals(handler)))
            throw new ListenerException(string.Format(
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType, GroupTypeName(group), TypeName(handler.GetType())));
        if (group.Count > 0 && group[0].GetType() != handler.GetType())
            throw new InvalidCastException(
                $"Listener of type {TypeName(handler.GetType())} does not match the type {GroupTypeName(group)} of the listeners for event type {eventType}.");
        group.Add(handler);
    }

    private void RemoveListener(string eventType, Delegate handler)
    {
        ThreadGuard.AssertMainThread("Messenger.Remove");
        if (!eventTable.TryGetValue(eventType, out var group)) return;
        int index = group.FindIndex(d => d.Equals(handler));
        if (index < 0) return;
        group.RemoveAt(index);
        if (group.Count == 0) eventTable.Remove(eventType);
    }

    private Delegate[] Snapshot<TCallback>(string eventType) where TCallback : Delegate
    {
        ThreadGuard.AssertMainThread("Messenger.Broadcast");
        if (!eventTable.TryGetValue(eventType, out var group)) return [];
        if (group.Count == 0 || group[0].GetType() != typeof(TCallback))
            throw new BroadcastException(string.Format(
                "Broadcasting message \"{0}\" but listeners have a different signature than the broadcaster.", eventType));
        // Listeners added or removed during the broadcast only affect later broadcasts.
        return [.. group];
    }

    private static string GroupTypeName(List<Delegate> group) => group.Count == 0 ? "none" : TypeName(group[0].GetType());

    private static string TypeName(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        var name = type.Name[..type.Name.IndexOf('`')];
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
    }
}
