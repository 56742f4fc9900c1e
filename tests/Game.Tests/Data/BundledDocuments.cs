namespace Game.Tests.Data;

/// <summary>The documents the game ships with, read from the checkout's content/remote folder.</summary>
public static class BundledDocuments
{
    public static string Folder { get; } = Find();

    public static string MapText => File.ReadAllText(Path.Combine(Folder, "mapdata.json"));
    public static string LevelText => File.ReadAllText(Path.Combine(Folder, "leveldata.json"));

    // Above the test's output folder, or, when the build output lives elsewhere, above this source file.
    private static string Find([System.Runtime.CompilerServices.CallerFilePath] string sourceFile = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile) ?? "" })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "remote");
                if (File.Exists(Path.Combine(dir.FullName, "Snapcourse.sln")) && Directory.Exists(candidate)) return candidate;
            }
        throw new DirectoryNotFoundException("content/remote not found above " + AppContext.BaseDirectory);
    }
}
