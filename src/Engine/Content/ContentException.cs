namespace Engine.Content;

/// <summary>A scene or prefab file that cannot be loaded as written. The message names the file, the object path and
/// the field, so the author can find the mistake.</summary>
public sealed class ContentException : Exception
{
    /// <summary>A problem of <paramref name="file"/> at <paramref name="objectPath"/> (and <paramref name="field"/>, when it is one
    /// field); the message reads "file: object 'path', field 'name': problem".</summary>
    public ContentException(string file, string objectPath, string? field, string problem, Exception? inner = null)
        : base(Format(file, objectPath, field, problem), inner)
    {
        File = file; ObjectPath = objectPath; Field = field; Problem = problem;
    }

    /// <summary>The file, relative to the content folder.</summary>
    public string File { get; }
    /// <summary>The slash path of the object from the root of the file's tree.</summary>
    public string ObjectPath { get; }
    /// <summary>The member of the object or component that is wrong; null when the whole object or file is.</summary>
    public string? Field { get; }
    /// <summary>What is wrong, without the place.</summary>
    public string Problem { get; }

    private static string Format(string file, string path, string? field, string problem)
        => field is null ? $"{file}: object '{path}': {problem}" : $"{file}: object '{path}', field '{field}': {problem}";
}
