using System.Text;
using System.Text.RegularExpressions;
using Game.Tests.GameData;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>
/// The game's folders depend on one another one way only: a file's references to types declared in another folder of
/// src/Game make an edge from its folder to that one, and no chain of edges may lead back. Most of the game shares the
/// namespace <c>Core</c>, so <c>using</c> lines say little; the types named in the code are what count (comments and
/// text literals left out).
/// </summary>
public sealed partial class FolderCycleTests
{
    private static string GameSource => Path.GetFullPath(Path.Combine(BundledDocuments.Folder, "..", "..", "src", "Game"));

    [Fact]
    public void No_folder_of_the_game_depends_on_itself_through_the_others()
    {
        var graph = FolderGraph.Read(GameSource);
        Assert.True(graph.Folders.Count >= 5, $"Only {graph.Folders.Count} folders found under {GameSource}.");

        var cycle = graph.FindCycle();

        Assert.True(cycle is null, cycle is null ? "" : "A folder cycle: " + graph.Describe(cycle));
    }

    [Fact]
    public void The_reader_sees_a_cycle_made_through_a_type_name_and_not_one_made_through_a_comment()
    {
        var root = Directory.CreateTempSubdirectory("folders-").FullName;
        try
        {
            Write(root, "A/One.cs", "namespace Core; public class One { Two? _two; }");
            Write(root, "B/Two.cs", "namespace Core; public class Two { /* Three */ string s = \"Three\"; }");
            Write(root, "C/Three.cs", "namespace Core; public class Three { One? _one; } // Two");
            Assert.Null(FolderGraph.Read(root).FindCycle());

            Write(root, "B/Two.cs", "namespace Core; public class Two { Three? _three; }");
            var graph = FolderGraph.Read(root);
            var cycle = graph.FindCycle();
            Assert.NotNull(cycle);
            Assert.Equal(["A", "B", "C"], cycle.Order());
            Assert.Contains("B → C (Two.cs names Three)", graph.Describe(cycle), StringComparison.Ordinal);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    private static void Write(string root, string file, string text)
    {
        var path = Path.Combine(root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>The top-level folders of a source tree and the references between them.</summary>
    private sealed partial class FolderGraph
    {
        private readonly Dictionary<string, Dictionary<string, string>> _edges = new(StringComparer.Ordinal);

        public IReadOnlyCollection<string> Folders => _edges.Keys;

        public static FolderGraph Read(string root)
        {
            var files = Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories)
                .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                         && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
                .Select(f => (Folder: Path.GetRelativePath(root, f).Split(Path.DirectorySeparatorChar)[0], Path: f, Code: CodeOnly(File.ReadAllText(f))))
                .Where(f => f.Folder != Path.GetFileName(f.Path))        // files at the top level belong to no folder
                .ToArray();

            // A name declared in two folders (rare; a nested type) tells nothing about which one is meant.
            var declaredIn = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var file in files)
                foreach (Match m in Declaration().Matches(file.Code))
                {
                    string name = m.Groups["name"].Value;
                    declaredIn[name] = declaredIn.TryGetValue(name, out var folder) && folder != file.Folder ? null : file.Folder;
                }

            var graph = new FolderGraph();
            foreach (var file in files)
            {
                var edges = graph.EdgesOf(file.Folder);
                foreach (Match m in Identifier().Matches(file.Code))
                {
                    if (!declaredIn.TryGetValue(m.Value, out var target) || target is null || target == file.Folder) continue;
                    edges.TryAdd(target, $"{Path.GetFileName(file.Path)} names {m.Value}");
                }
            }
            return graph;
        }

        private Dictionary<string, string> EdgesOf(string folder)
        {
            if (!_edges.TryGetValue(folder, out var edges)) _edges[folder] = edges = new(StringComparer.Ordinal);
            return edges;
        }

        /// <summary>A cycle of folders, each depending on the next and the last on the first; null when there is none.</summary>
        public Cycle? FindCycle()
        {
            var state = new Dictionary<string, int>(StringComparer.Ordinal);      // 1 on the path, 2 done
            var path = new List<string>();
            foreach (var start in _edges.Keys.Order(StringComparer.Ordinal))
                if (Visit(start) is { } found) return found;
            return null;

            Cycle? Visit(string folder)
            {
                state[folder] = 1;
                path.Add(folder);
                foreach (var next in EdgesOf(folder).Keys.Order(StringComparer.Ordinal))
                {
                    state.TryGetValue(next, out int s);
                    if (s == 1) return new Cycle(path.Skip(path.IndexOf(next)).ToArray());
                    if (s == 0 && Visit(next) is { } found) return found;
                }
                path.RemoveAt(path.Count - 1);
                state[folder] = 2;
                return null;
            }
        }

        public string Describe(Cycle cycle)
        {
            var text = new StringBuilder();
            for (int i = 0; i < cycle.Folders.Length; i++)
            {
                string from = cycle.Folders[i], to = cycle.Folders[(i + 1) % cycle.Folders.Length];
                text.Append(i == 0 ? "" : "; ").Append($"{from} → {to} ({_edges[from][to]})");
            }
            return text.ToString();
        }

        /// <summary>The source without comments, text and character literals, so that only code is read.</summary>
        private static string CodeOnly(string source) => NonCode().Replace(source, m => m.Value.StartsWith('/') ? " " : "\"\"");

        [GeneratedRegex(@"\b(?:class|struct|interface|enum|record|delegate\s+\w+(?:<[^>]*>)?\??)\s+(?<name>[A-Za-z_]\w*)")]
        private static partial Regex Declaration();

        [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
        private static partial Regex Identifier();

        [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|\$?""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])'", RegexOptions.Singleline)]
        private static partial Regex NonCode();
    }

    private sealed record Cycle(string[] Folders)
    {
        /// <summary>The folders from the alphabetically first, to compare cycles found from any start.</summary>
        public string[] Order()
        {
            int first = Array.IndexOf(Folders, Folders.Min(StringComparer.Ordinal));
            return Folders.Skip(first).Concat(Folders.Take(first)).ToArray();
        }
    }
}
