using System.Reflection;

namespace Engine.Services;

/// <summary>
/// Settings compiled into the program from the build's properties (see Directory.Build.props): the documents' base
/// location, the cipher's IV and key texts and the store link. Override at build time, e.g.
/// <c>dotnet build -p:SnapcourseDataBaseUrl=http://127.0.0.1:8080/</c>.
/// </summary>
public static class BuildSettings
{
    private const string Prefix = "Snapcourse.";

    private static readonly Dictionary<string, string> Items = typeof(BuildSettings).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Where(a => a.Key.StartsWith(Prefix, StringComparison.Ordinal))
        .GroupBy(a => a.Key[Prefix.Length..])
        .ToDictionary(g => g.Key, g => g.Last().Value ?? "", StringComparer.Ordinal);

    /// <summary>The raw value of a setting; empty when the build did not set it.</summary>
    public static string Get(string name) => Items.TryGetValue(name, out var v) ? v : "";

    /// <summary>
    /// The base location of the downloaded documents, always ending in "/": the configured one, or when it is empty the
    /// <c>file://</c> URL of the bundled <c>content/remote/</c> folder next to the program.
    /// </summary>
    public static string DataBaseUrl => ResolveDataBaseUrl(Get("DataBaseUrl"), AppContext.BaseDirectory);

    /// <summary>The cipher's IV text (16 characters).</summary>
    public static string CipherIV => Get("CipherIV");

    /// <summary>The cipher's key text (32 characters).</summary>
    public static string CipherKey => Get("CipherKey");

    /// <summary>The store link the share text carries.</summary>
    public static string StoreLink => Get("StoreLink");

    /// <summary>The bundled documents' folder next to the program.</summary>
    public static string BundledDataFolder(string programFolder) => Path.Combine(programFolder, "content", "remote");

    internal static string ResolveDataBaseUrl(string configured, string programFolder)
    {
        var url = string.IsNullOrWhiteSpace(configured)
            ? new Uri(Path.GetFullPath(BundledDataFolder(programFolder))).AbsoluteUri
            : configured.Trim();
        return url.EndsWith('/') ? url : url + "/";
    }
}
