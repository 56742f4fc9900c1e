using Core;
using Engine.Content;

namespace DataTool;

/// <summary>
/// The check behind <c>DataTool validate</c>. Given a content folder (one with <c>remote/</c>, <c>scenes/</c> or
/// <c>prefabs/</c>), it checks the two documents in <c>remote/</c> and loads every scene and prefab file; given any
/// other folder, it checks the two documents in it.
/// </summary>
public static class Validation
{
    public const string DocumentsFolder = "remote";

    /// <summary>Writes each problem to <paramref name="errors"/> and a summary to <paramref name="output"/>; 0 when all
    /// is well, 1 otherwise.</summary>
    public static int Run(string folder, TextWriter output, TextWriter errors)
    {
        if (!Directory.Exists(folder))
        {
            errors.WriteLine($"error: no folder {folder}");
            return 1;
        }
        bool content = IsContentFolder(folder);
        var problems = new List<string>();
        var documents = content ? Path.Combine(folder, DocumentsFolder) : folder;
        problems.AddRange(DocumentValidator.ValidateFolder(documents).Select(p => content ? $"{DocumentsFolder}/{p}" : p));

        int objectFiles = 0;
        if (content)
        {
            ContentTypes.Register(typeof(Level).Assembly);
            problems.AddRange(ContentValidator.ValidateFolder(folder));
            problems.AddRange(CheckStageObjects(folder, Path.Combine(documents, DocumentValidator.MapFile)));
            objectFiles = ContentValidator.ObjectFolders
                .Select(f => Path.Combine(folder, f))
                .Where(Directory.Exists)
                .Sum(f => Directory.EnumerateFiles(f, "*.json", SearchOption.AllDirectories).Count());
        }

        foreach (var p in problems) errors.WriteLine(p);
        if (problems.Count == 0)
            output.WriteLine(content
                ? $"{folder}: both documents and all {objectFiles} scene and prefab files are valid"
                : $"{folder}: both documents are valid");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Every stage a map lists must be a stage object of the game's scene, found as the map manager finds it: a map
    /// whose stage has a level entry but no object validates as a document and then fails each time it is laid out.
    /// </summary>
    internal static List<string> CheckStageObjects(string content, string mapFile)
    {
        var problems = new List<string>();
        if (!File.Exists(mapFile) || !File.Exists(Path.Combine(content, StageSceneLoader.MainScene))) return problems;
        // A broken map document is reported by the document check already.
        var maps = DocumentReader.ReadMapDocument(File.ReadAllText(mapFile), out var mapProblems);
        if (maps?.map == null || mapProblems.Count > 0) return problems;

        SceneContent scene;
        try { scene = new ContentLoader(content).ReadScene(StageSceneLoader.MainScene); }
        catch (ContentException) { return problems; } // reported by the scene and prefab check
        try
        {
            var managers = scene.Roots.SelectMany(r => r.GetComponentsInChildren<MapManager>(includeInactive: true)).ToArray();
            if (managers.Length != 1)
            {
                problems.Add($"{StageSceneLoader.MainScene}: holds {managers.Length} map managers; the game needs exactly one");
                return problems;
            }
            var place = $"{DocumentsFolder}/{DocumentValidator.MapFile}";
            for (int i = 0; i < maps.map.Length; i++)
            {
                var m = maps.map[i];
                for (int j = 0; j < m.levels.Length; j++)
                    if (managers[0].GetLevelPref(m.levels[j]) == null)
                        problems.Add($"{place}: map[{i}] (\"{m.name}\"): levels[{j}]: stage {m.levels[j]} has no stage object in {StageSceneLoader.MainScene} (the map manager's m_levelPrefs)");
            }
        }
        finally
        {
            foreach (var root in scene.Roots) Engine.EngineObject.Destroy(root);
        }
        return problems;
    }

    private static bool IsContentFolder(string folder) =>
        Directory.Exists(Path.Combine(folder, DocumentsFolder))
        || ContentValidator.ObjectFolders.Any(f => Directory.Exists(Path.Combine(folder, f)));
}
