using System.Collections.Concurrent;

namespace Engine.Services;

/// <summary>A class of the platform's native side as the bridge sees it: static fields and static calls by name.</summary>
/// <remarks>Fields and calls may be defined, read and invoked from any thread; a call runs on the caller's thread.</remarks>
public sealed class NamedClass
{
    private readonly ConcurrentDictionary<string, object?> _fields = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);

    internal NamedClass(string name) => Name = name;

    /// <summary>The class's full name on the native side.</summary>
    public string Name { get; }

    /// <summary>Sets (or replaces) the static field <paramref name="field"/>; returns this class, so definitions chain.</summary>
    public NamedClass SetStatic(string field, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        _fields[field] = value;
        return this;
    }

    /// <exception cref="PlatformBridgeException">The field is not set or holds another type.</exception>
    public T GetStatic<T>(string field)
    {
        if (!_fields.TryGetValue(field, out var value))
            throw new PlatformBridgeException($"'{Name}' has no static field '{field}'.");
        if (value is T t) return t;
        if (value is null && default(T) is null) return default!;
        throw new PlatformBridgeException($"Static field '{Name}.{field}' holds {value?.GetType().Name ?? "null"}, not {typeof(T).Name}.");
    }

    /// <summary>Defines (or replaces) the static method <paramref name="method"/>; it receives the call's arguments in order.</summary>
    public NamedClass DefineStatic(string method, Func<object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(body);
        _methods[method] = body;
        return this;
    }

    /// <summary>Defines a static method that returns nothing.</summary>
    public NamedClass DefineStatic(string method, Action<object?[]> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return DefineStatic(method, args => { body(args); return null; });
    }

    /// <summary>Whether a static method called <paramref name="method"/> is defined.</summary>
    public bool HasStatic(string method) => _methods.ContainsKey(method);

    /// <summary>Calls the static method <paramref name="method"/> on the calling thread.</summary>
    /// <exception cref="PlatformBridgeException">No such method; exceptions of the method itself pass through.</exception>
    public object? CallStatic(string method, params object?[] args)
    {
        if (!_methods.TryGetValue(method, out var body))
            throw new PlatformBridgeException($"'{Name}' has no static method '{method}'.");
        return body(args ?? []);
    }

    /// <exception cref="PlatformBridgeException">No such method, or it returned another type.</exception>
    public T CallStatic<T>(string method, params object?[] args)
    {
        var result = CallStatic(method, args);
        if (result is T t) return t;
        if (result is null && default(T) is null) return default!;
        throw new PlatformBridgeException($"'{Name}.{method}' returned {result?.GetType().Name ?? "null"}, not {typeof(T).Name}.");
    }
}
