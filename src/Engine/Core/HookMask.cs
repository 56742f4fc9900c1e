using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which per-frame and contact hooks a behaviour type overrides, so the loop calls only those.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    Collision = 8,
    Trigger = 16,
}

internal static class HookMasks
{
    private static readonly ConcurrentDictionary<Type, HookMask> s_cache = new();

    public static HookMask For(Type type) => s_cache.GetOrAdd(type, Compute);

    /// <summary>The contact hooks: who hears a contact changes only when a behaviour with one of these starts or stops
    /// taking hooks.</summary>
    public const HookMask Contact = HookMask.Collision | HookMask.Trigger;

    private static long s_listenerEpoch;

    /// <summary>Moves on whenever a behaviour with contact hooks becomes enabled in its scene or stops being so, so that
    /// the physics world may keep who listens to a collider between those moments instead of looking every step.</summary>
    public static long ListenerEpoch => Volatile.Read(ref s_listenerEpoch);

    public static void ListenersChanged() => Interlocked.Increment(ref s_listenerEpoch);

    private static HookMask Compute(Type type)
    {
        var mask = HookMask.None;
        Type[] none = [], collision = [typeof(Physics.Collision)], collider = [typeof(Physics.Collider)];
        if (Overrides(type, "FixedUpdate", none)) mask |= HookMask.FixedUpdate;
        if (Overrides(type, "Update", none)) mask |= HookMask.Update;
        if (Overrides(type, "LateUpdate", none)) mask |= HookMask.LateUpdate;
        // One bit covers the three contact phases: overriding just OnCollisionExit still yields
        // Collision (8).
        if (Overrides(type, "OnCollisionEnter", collision) || Overrides(type, "OnCollisionStay", collision)
            || Overrides(type, "OnCollisionExit", collision))
            mask |= HookMask.Collision;
        if (Overrides(type, "OnTriggerEnter", collider) || Overrides(type, "OnTriggerStay", collider)
            || Overrides(type, "OnTriggerExit", collider))
            mask |= HookMask.Trigger;
        return mask;
    }

    // Looked up by signature, so a game class may also have, say, an Update(float) of its own.
    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly,
                parameters);
            // The base definition must lead back to Behaviour, so a method that merely hides the
            // hook with "new" does not count. The walk stops before Behaviour, whose own
            // declarations are therefore not taken for overrides.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
