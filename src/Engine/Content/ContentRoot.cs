namespace Engine.Content;

/// <summary>
/// Finds a program's content folder: the folder named <c>content</c> next to a start folder or above it, so the same
/// lookup serves a built program (its content is copied next to it) and code run from the source tree.
/// </summary>
/// <remarks>A content folder is told apart from any other folder named <c>content</c> by its <c>fonts</c> folder,
/// which every window needs.</remarks>
public static class ContentRoot
{
    /// <summary>The name of the content folder.</summary>
    public const string FolderName = "content";

    /// <summary>
    /// The nearest content folder at or above <paramref name="start"/> (the program's own folder when null).
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">There is none, with where the search began.</exception>
    public static string Find(string? start = null)
    {
        var from = start ?? AppContext.BaseDirectory;
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
        }
        throw new DirectoryNotFoundException($"No '{FolderName}' folder with fonts in {from} or above it.");
    }
}
