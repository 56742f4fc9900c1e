using Engine.Content;
using Engine.Services;

namespace Core.Utility;

/// <summary>
/// The game's build settings, compiled into this assembly from the MSBuild properties of the same names (defaults in
/// <c>Directory.Build.props</c>): the documents' base location, the cipher's IV and key texts and the store link.
/// Override at build time, e.g. <c>dotnet build -p:SnapcourseDataBaseUrl=http://127.0.0.1:8080/</c>.
/// </summary>
public static class GameBuildSettings
{
    private static readonly BuildSettings s_compiled = BuildSettings.Of(typeof(GameBuildSettings).Assembly);

    /// <summary>
    /// The base location of the downloaded documents, always ending in "/": the configured one, or when it is empty the
    /// <c>file://</c> URL of the bundled <c>content/remote/</c> folder next to the program.
    /// </summary>
    public static string DataBaseUrl => ResolveDataBaseUrl(s_compiled.Get("Snapcourse.DataBaseUrl"), AppContext.BaseDirectory);

    /// <summary>The cipher's IV text (16 characters).</summary>
    public static string CipherIV => s_compiled.Get("Snapcourse.CipherIV");

    /// <summary>The cipher's key text (32 characters).</summary>
    public static string CipherKey => s_compiled.Get("Snapcourse.CipherKey");

    /// <summary>The store link the share text carries.</summary>
    public static string StoreLink => s_compiled.Get("Snapcourse.StoreLink");

    /// <summary>The bundled documents' folder next to the program.</summary>
    public static string BundledDataFolder(string programFolder) => Path.Combine(programFolder, ContentRoot.FolderName, "remote");

    internal static string ResolveDataBaseUrl(string configured, string programFolder)
    {
        var url = string.IsNullOrWhiteSpace(configured)
            ? new Uri(Path.GetFullPath(BundledDataFolder(programFolder))).AbsoluteUri
            : configured.Trim();
        return url.EndsWith('/') ? url : url + "/";
    }
}
