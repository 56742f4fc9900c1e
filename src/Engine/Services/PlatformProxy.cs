using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Services;

/// <summary>
/// An object the platform's native side sees as an implementation of the interface <see cref="InterfaceName"/>: the
/// native side calls <see cref="Invoke"/> with a method name, and the call goes to the public instance method of the
/// same name (and argument count) on the derived class.
/// </summary>
/// <remarks>
/// <see cref="Invoke"/> may come on any thread and runs the method on that thread: a proxy whose work belongs on the
/// main thread hands it over itself.
/// </remarks>
public abstract class PlatformProxy
{
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> Methods = new();

    /// <summary>A proxy that implements the native interface <paramref name="interfaceName"/> (its full name).</summary>
    /// <exception cref="ArgumentException">The name is empty.</exception>
    protected PlatformProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    /// <summary>The native interface's full name.</summary>
    internal string InterfaceName { get; }

    /// <summary>Calls the interface method <paramref name="methodName"/> with <paramref name="args"/>.</summary>
    /// <exception cref="PlatformBridgeException">The proxy has no such method for that many arguments, or an argument
    /// does not fit; exceptions of the method itself pass through unwrapped.</exception>
    public object? Invoke(string methodName, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        args ??= [];
        var method = Methods.GetOrAdd((GetType(), methodName, args.Length), Find);
        if (method == null)
            throw new PlatformBridgeException($"{GetType().Name} ({InterfaceName}) has no method '{methodName}' taking {args.Length} argument(s).");

        var parameters = method.GetParameters();
        for (int i = 0; i < args.Length; i++)
        {
            var type = parameters[i].ParameterType;
            bool fits = args[i] is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) != null : type.IsInstanceOfType(args[i]);
            if (!fits)
                throw new PlatformBridgeException($"{GetType().Name}.{methodName}: argument {i} is {args[i]?.GetType().Name ?? "null"}, not {type.Name}.");
        }

        try { return method.Invoke(this, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    private static MethodInfo? Find((Type Type, string Name, int Count) key) =>
        key.Type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == key.Name && m.GetParameters().Length == key.Count
                                 && m.DeclaringType != typeof(PlatformProxy) && m.DeclaringType != typeof(object));
}
