using System.Reflection;

namespace Engine;

/// <summary>
/// An authored list of calls: each entry calls a method of a target component (or game object) with fixed
/// arguments. Invoked by code in list order; run-time listeners added with <see cref="AddListener"/> run after them.
/// </summary>
/// <remarks>Entries are copied (with remapped targets) by Instantiate; run-time listeners are not.</remarks>
[Serializable]
public class EventList
{
    /// <summary>The authored entries, called in order by <see cref="Invoke"/>.</summary>
    public List<EventCall> Calls = new();

    [NonSerialized] private List<Action>? _listeners;

    /// <summary>Authored entries and run-time listeners together.</summary>
    public int Count => Calls.Count + (_listeners?.Count ?? 0);

    /// <summary>Adds a call that runs after the authored entries; a copy of the list does not carry it.</summary>
    public void AddListener(Action listener) => (_listeners ??= new()).Add(listener);

    /// <summary>Removes one run-time listener added earlier; the authored entries stay.</summary>
    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    /// <summary>Removes every run-time listener; the authored entries stay.</summary>
    public void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>Calls every entry in order. Entries whose target no longer exists are skipped.</summary>
    public void Invoke()
    {
        foreach (var call in Calls.ToArray()) call.Invoke(null, hasPassed: false);
        if (_listeners is { Count: > 0 })
            foreach (var l in _listeners.ToArray()) l();
    }
}

/// <summary>An authored list of calls that passes one argument to the entries that take it.</summary>
[Serializable]
public class EventList<T>
{
    /// <inheritdoc cref="EventList.Calls"/>
    public List<EventCall> Calls = new();

    [NonSerialized] private List<Action<T>>? _listeners;

    /// <inheritdoc cref="EventList.Count"/>
    public int Count => Calls.Count + (_listeners?.Count ?? 0);

    /// <inheritdoc cref="EventList.AddListener"/>
    public void AddListener(Action<T> listener) => (_listeners ??= new()).Add(listener);

    /// <inheritdoc cref="EventList.RemoveListener"/>
    public void RemoveListener(Action<T> listener) => _listeners?.Remove(listener);

    /// <inheritdoc cref="EventList.RemoveAllListeners"/>
    public void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>Calls every entry in order: entries without fixed arguments receive <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        foreach (var call in Calls.ToArray()) call.Invoke(value, hasPassed: true);
        if (_listeners is { Count: > 0 })
            foreach (var l in _listeners.ToArray()) l(value);
    }
}

/// <summary>One authored call: a target, a method name, and its fixed arguments.</summary>
[Serializable]
public sealed class EventCall
{
    /// <summary>A component, or a game object for calls such as <c>SetActive</c>.</summary>
    public EngineObject? Target;

    /// <summary>The name of the method to call on <see cref="Target"/>, public or not.</summary>
    public string Method = "";

    /// <summary>Fixed arguments, already converted to the method's parameter types; empty to take the passed one.</summary>
    public object?[] Arguments = [];

    [NonSerialized] private MethodInfo? _method;

    /// <summary>An empty call, for the content loader to fill.</summary>
    public EventCall() { }

    /// <summary>A call of <paramref name="method"/> on <paramref name="target"/> with fixed <paramref name="arguments"/>, as a
    /// file would author it.</summary>
    public EventCall(EngineObject target, string method, params object?[] arguments)
    {
        Target = target; Method = method; Arguments = arguments;
    }

    internal void Invoke(object? passed, bool hasPassed)
        => InvokeWith(hasPassed ? [passed] : []);

    /// <summary>Calls the method with its fixed arguments, or, when it has none, with the list's passed arguments
    /// if the method takes exactly that many.</summary>
    internal void InvokeWith(object?[] passed)
    {
        if (!Target.Exists()) return;
        var m = _method ??= Resolve(Target.GetType(), Method, Arguments.Length, passed.Length)
            ?? throw new InvalidOperationException($"{Target.GetType().Name} has no method {Method} taking {Arguments.Length} argument(s).");
        var args = Arguments.Length == 0 && passed.Length > 0 && m.GetParameters().Length == passed.Length ? passed : Arguments;
        try { m.Invoke(Target, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }

    /// <summary>Finds the method an authored call names: public or not, with the given number of fixed arguments
    /// (or one passed argument when there are none and the list passes one).</summary>
    public static MethodInfo? Resolve(Type type, string name, int fixedArgs, bool passesArgument)
        => Resolve(type, name, fixedArgs, passesArgument ? 1 : 0);

    /// <summary>As <see cref="Resolve(Type, string, int, bool)"/>, for a list that passes <paramref name="passedCount"/>
    /// arguments to the entries without fixed ones.</summary>
    public static MethodInfo? Resolve(Type type, string name, int fixedArgs, int passedCount)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? fallback = null;
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                int n = m.GetParameters().Length;
                if (n == fixedArgs) return m;
                if (fixedArgs == 0 && passedCount > 0 && n == passedCount) fallback ??= m;
            }
        return fallback;
    }
}
