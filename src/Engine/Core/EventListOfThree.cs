namespace Engine;

/// <summary>An authored list of calls that passes three arguments to the entries that take them (a collider, an object
/// and a point, say); entries with fixed arguments are called with those instead.</summary>
/// <remarks>Entries are copied (with remapped targets) by Instantiate; run-time listeners are not.</remarks>
[Serializable]
public class EventList<T1, T2, T3>
{
    /// <inheritdoc cref="EventList.Calls"/>
    public List<EventCall> Calls = new();

    [NonSerialized] private List<Action<T1, T2, T3>>? _listeners;

    /// <inheritdoc cref="EventList.Count"/>
    public int Count => Calls.Count + (_listeners?.Count ?? 0);

    /// <inheritdoc cref="EventList.AddListener"/>
    public void AddListener(Action<T1, T2, T3> listener) => (_listeners ??= new()).Add(listener);

    /// <inheritdoc cref="EventList.RemoveListener"/>
    public void RemoveListener(Action<T1, T2, T3> listener) => _listeners?.Remove(listener);

    /// <inheritdoc cref="EventList.RemoveAllListeners"/>
    public void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>Calls every entry in order, then the run-time listeners. Entries whose target no longer exists are skipped.</summary>
    public void Invoke(T1 arg1, T2 arg2, T3 arg3)
    {
        object?[] passed = [arg1, arg2, arg3];
        foreach (var call in Calls.ToArray()) call.InvokeWith((object?[])passed.Clone());
        if (_listeners is { Count: > 0 })
            foreach (var l in _listeners.ToArray()) l(arg1, arg2, arg3);
    }
}
