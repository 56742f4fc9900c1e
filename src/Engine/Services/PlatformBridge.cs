using System.Collections.Concurrent;

namespace Engine.Services;

/// <summary>
/// The desktop stand-in for the phone's bridge to its native side: classes registered by name, with static fields and
/// static calls. The program registers its stand-in classes at start (as a scene service); game code looks them up by
/// name and calls them. Safe to use from any thread.
/// </summary>
public sealed class PlatformBridge
{
    private readonly ConcurrentDictionary<string, NamedClass> _classes = new(StringComparer.Ordinal);

    /// <summary>Registers (or returns the already registered) class called <paramref name="className"/>.</summary>
    public NamedClass Register(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        return _classes.GetOrAdd(className, n => new NamedClass(n));
    }

    /// <summary>Finds the class called <paramref name="className"/>; false when none is registered.</summary>
    public bool TryGetClass(string className, out NamedClass namedClass) =>
        _classes.TryGetValue(className, out namedClass!);

    /// <summary>The class called <paramref name="className"/>.</summary>
    /// <exception cref="PlatformBridgeException">No such class is registered.</exception>
    public NamedClass GetClass(string className) =>
        TryGetClass(className, out var c) ? c
            : throw new PlatformBridgeException($"No class '{className}' is registered with the platform bridge.");
}
