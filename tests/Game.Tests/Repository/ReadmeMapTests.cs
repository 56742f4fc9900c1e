using System.Text.RegularExpressions;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.Repository;

/// <summary>The README's map of the code ("How it fits together") against the folders of the checkout.</summary>
public sealed partial class ReadmeMapTests
{
    private static readonly string Root = Path.GetFullPath(Path.Combine(StageScene.ContentFolder(), ".."));

    [Fact]
    public void Every_folder_of_the_sources_is_in_the_map_and_the_map_names_no_folder_that_is_gone()
    {
        var mapped = MappedFolders(File.ReadAllText(Path.Combine(Root, "README.md")));
        var src = Path.Combine(Root, "src");
        var folders = Directory.GetDirectories(src).SelectMany(project => Directory
                .GetDirectories(project, "*", SearchOption.AllDirectories).Prepend(project))
            .Where(HoldsSources)
            .Select(d => Path.GetRelativePath(Root, d).Replace('\\', '/') + "/")
            .ToArray();
        Assert.NotEmpty(folders);

        Assert.Empty(folders.Where(f => !mapped.Contains(f)).Order());
        Assert.Empty(mapped.Where(f => f.StartsWith("src/", StringComparison.Ordinal)
            && !Directory.Exists(Path.Combine(Root, f))).Order());
    }

    [Fact]
    public void The_map_is_read_as_a_tree_of_folders_by_indentation()
    {
        const string readme = """
            How it fits together:

            ```
            src/Engine/         the engine
              Core/             objects
                                and more: not/ a folder
              Input/ Audio/     keys; sounds
              UI/               widgets
                Text/           fonts
            src/Game/           the game
            ```
            """;
        Assert.Equal(
            ["src/Engine/", "src/Engine/Core/", "src/Engine/Input/", "src/Engine/Audio/", "src/Engine/UI/",
             "src/Engine/UI/Text/", "src/Game/"],
            MappedFolders(readme));
    }

    /// <summary>A folder that is not build output and holds files of its own or in folders below.</summary>
    private static bool HoldsSources(string folder)
    {
        var relative = folder.Replace('\\', '/');
        if (relative.Split('/').Any(part => part is "bin" or "obj")) return false;
        return Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Any(f => !f.Replace('\\', '/').Split('/').Any(part => part is "bin" or "obj"));
    }

    /// <summary>The folders of the map, as paths from the top of the checkout: a line names one or more folders
    /// (<c>Input/ Audio/</c>) at its indentation, inside the folder of the nearest line above it that is indented
    /// less and names one; the description after them, and the lines that carry it on, are not read.</summary>
    internal static List<string> MappedFolders(string readme)
    {
        int at = readme.IndexOf("How it fits together:", StringComparison.Ordinal);
        Assert.True(at >= 0, "the README has no \"How it fits together\" map");
        int open = readme.IndexOf("```\n", at, StringComparison.Ordinal) + 4;
        int close = readme.IndexOf("```", open, StringComparison.Ordinal);
        var folders = new List<string>();
        var parents = new Stack<(int Indent, string Path)>();
        foreach (var line in readme[open..close].Split('\n'))
        {
            var match = FolderLine().Match(line);
            if (!match.Success) continue;
            int indent = match.Groups["indent"].Length;
            while (parents.Count > 0 && parents.Peek().Indent >= indent) parents.Pop();
            string parent = parents.Count > 0 ? parents.Peek().Path : "";
            var names = match.Groups["names"].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            foreach (var name in names) folders.Add(parent + name);
            if (names.Length == 1) parents.Push((indent, parent + names[0]));
        }
        return folders;
    }

    // Folder names stand at the start of a line, at most a few levels in, and end at two spaces or the line's end.
    [GeneratedRegex(@"^(?<indent> {0,12})(?<names>[\w.]+(?:/[\w.]+)*/(?: [\w.]+/)*)(?:  |$)")]
    private static partial Regex FolderLine();
}
