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

    private static bool IsContentFolder(string folder) =>
        Directory.Exists(Path.Combine(folder, DocumentsFolder))
        || ContentValidator.ObjectFolders.Any(f => Directory.Exists(Path.Combine(folder, f)));
}
