using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Content;

/// <summary>Finds the types that content files name: by full name (<c>Core.Level</c>), or by short name when unique
/// (<c>BoxCollider</c>).</summary>
public static class ContentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();
    private static Dictionary<string, List<Type>>? s_byShort;
    private static Dictionary<string, Type>? s_byFull;
    private static int s_assemblyCount;

    /// <summary>The type named <paramref name="name"/> that derives from <paramref name="baseType"/>, or null.</summary>
    public static Type? Find(string name, Type baseType)
    {
        var key = baseType.FullName + "|" + name;
        if (s_cache.TryGetValue(key, out var cached)) return cached;
        var found = Lookup(name, baseType);
        if (found is null)
        {
            Rescan();
            found = Lookup(name, baseType);
        }
        if (found is not null) s_cache[key] = found;
        return found;
    }

    /// <summary>Makes sure the types of <paramref name="assembly"/> are known (hosts call it for the game's assemblies).</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_gate) { s_byFull = null; s_byShort = null; s_assemblyCount = 0; }
    }

    private static Type? Lookup(string name, Type baseType)
    {
        // The index is built and read under one hold of the lock: a Register on another thread in between would
        // otherwise leave it dropped.
        lock (s_gate)
        {
            EnsureIndex();
            if (s_byFull!.TryGetValue(name, out var t) && baseType.IsAssignableFrom(t)) return t;
            if (s_byShort!.TryGetValue(name, out var list))
            {
                var matches = list.Where(baseType.IsAssignableFrom).ToList();
                if (matches.Count == 1) return matches[0];
            }
            return null;
        }
    }

    private static void Rescan()
    {
        // Referenced assemblies are loaded lazily; pull in everything the entry assembly references before giving up.
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies().ToArray())
            foreach (var r in asm.GetReferencedAssemblies())
            {
                try { Assembly.Load(r); } catch (Exception e) when (e is FileNotFoundException or BadImageFormatException or FileLoadException) { }
            }
        lock (s_gate) s_assemblyCount = 0;
    }

    /// <summary>Builds the index anew when assemblies were loaded or registered since; called under <c>s_gate</c>.</summary>
    private static void EnsureIndex()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (s_byFull is not null && assemblies.Length == s_assemblyCount) return;
        s_byFull = new Dictionary<string, Type>(StringComparer.Ordinal);
        s_byShort = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic) continue;
            var name = asm.GetName().Name ?? "";
            if (name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
                || name.StartsWith("xunit", StringComparison.Ordinal)) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t is null || t.IsGenericTypeDefinition || t.FullName is null) continue;
                s_byFull[t.FullName.Replace('+', '.')] = t;
                if (!s_byShort.TryGetValue(t.Name, out var list)) s_byShort[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
        s_assemblyCount = assemblies.Length;
        s_cache.Clear();
    }
}
