namespace Engine.Content;

/// <summary>Checks that every scene and prefab file under a content folder loads, without keeping what it read.</summary>
public static class ContentValidator
{
    /// <summary>The folders of a content root that hold object files.</summary>
    public static readonly string[] ObjectFolders = ["scenes", "prefabs"];

    /// <summary>Loads each <c>.json</c> file under the object folders of <paramref name="root"/> and returns one line
    /// per file that fails, naming the file, the object and the field. An empty list means all is well.</summary>
    public static IReadOnlyList<string> ValidateFolder(string root)
    {
        var problems = new List<string>();
        var loader = new ContentLoader(root);
        foreach (var folder in ObjectFolders)
        {
            var dir = Path.Combine(loader.Root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var path in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(loader.Root, path).Replace('\\', '/');
                try
                {
                    // Detached: the check runs no game code (no Awake, no downloads). A prefab may leave references for
                    // the file that copies it to set; its required references are checked in the scenes that use it.
                    bool scene = rel.StartsWith("scenes/", StringComparison.Ordinal);
                    foreach (var tree in loader.ReadDetached(rel, whole: scene)) EngineObject.Destroy(tree);
                }
                catch (ContentException e) { problems.Add(e.Message); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    problems.Add($"{rel}: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        return problems;
    }
}
