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
    public List<EventCall> Calls = new();

    [NonSerialized] private List<Action>? _listeners;

    public int Count => Calls.Count + (_listeners?.Count ?? 0);

    public void AddListener(Action listener) => (_listeners ??= new()).Add(listener);

    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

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
    public List<EventCall> Calls = new();

    [NonSerialized] private List<Action<T>>? _listeners;

    public int Count => Calls.Count + (_listeners?.Count ?? 0);

    public void AddListener(Action<T> listener) => (_listeners ??= new()).Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners?.Remove(listener);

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

    public string Method = "";

    /// <summary>Fixed arguments, already converted to the method's parameter types; empty to take the passed one.</summary>
    public object?[] Arguments = [];

    [NonSerialized] private MethodInfo? _method;

    public EventCall() { }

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
