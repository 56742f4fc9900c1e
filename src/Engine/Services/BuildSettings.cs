using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Services;

/// <summary>
/// Settings compiled into an assembly from its build's properties, read back by key. A project compiles one in with
/// <c>&lt;AssemblyMetadata Include="Key" Value="$(Property)" /&gt;</c>; the property's default lives in
/// <c>Directory.Build.props</c> and is overridden at build time, e.g. <c>dotnet build -p:Property=value</c>.
/// </summary>
/// <remarks>The values are fixed for the life of the process; any thread may read them.</remarks>
public sealed class BuildSettings
{
    private static readonly ConcurrentDictionary<Assembly, BuildSettings> s_byAssembly = new();

    private readonly Dictionary<string, string> _items;

    private BuildSettings(Assembly assembly) => _items = assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .GroupBy(a => a.Key)
        .ToDictionary(g => g.Key, g => g.Last().Value ?? "", StringComparer.Ordinal);

    /// <summary>The settings compiled into <paramref name="assembly"/>.</summary>
    public static BuildSettings Of(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return s_byAssembly.GetOrAdd(assembly, static a => new BuildSettings(a));
    }

    /// <summary>The value compiled in under <paramref name="key"/>; empty when the build set none.</summary>
    public string Get(string key) => _items.TryGetValue(key, out var v) ? v : "";
}
