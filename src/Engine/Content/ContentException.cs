namespace Engine.Content;

/// <summary>A scene or prefab file that cannot be loaded as written. The message names the file, the object path and
/// the field, so the author can find the mistake.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string objectPath, string? field, string problem, Exception? inner = null)
        : base(Format(file, objectPath, field, problem), inner)
    {
        File = file; ObjectPath = objectPath; Field = field; Problem = problem;
    }

    public string File { get; }
    public string ObjectPath { get; }
    public string? Field { get; }
    public string Problem { get; }

    private static string Format(string file, string path, string? field, string problem)
        => field is null ? $"{file}: object '{path}': {problem}" : $"{file}: object '{path}', field '{field}': {problem}";
}
