namespace Engine.Desktop;

/// <summary>Finds the game's content folder: next to the program, else in a parent folder (running from the source tree).</summary>
public static class ContentRoot
{
    /// <exception cref="DirectoryNotFoundException">No content folder with fonts was found.</exception>
    public static string Find(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
        }
        throw new DirectoryNotFoundException($"No 'content' folder with fonts next to {AppContext.BaseDirectory} or above it.");
    }
}
