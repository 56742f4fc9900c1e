using System.Text.Json;

namespace Engine.Content;

/// <summary>Where a value being read sits, handed to value converters so they can resolve paths and report errors.</summary>
public sealed class ContentContext
{
    internal ContentContext(ContentLoader loader, string file, GameObject owner, GameObject fileRoot, string field)
    {
        Loader = loader; File = file; Owner = owner; FileRoot = fileRoot; Field = field;
    }

    internal ContentLoader Loader { get; }

    /// <summary>The file being read, relative to the content root.</summary>
    public string File { get; }

    /// <summary>The object whose component is being written; references are relative to it.</summary>
    public GameObject Owner { get; }

    internal GameObject FileRoot { get; }

    internal string Field { get; }

    /// <summary>An absolute path for a file named relative to the content root.</summary>
    public string ResolveFile(string relative) => Loader.ResolvePath(relative);

    /// <summary>The exception to throw for a value that cannot be read: it names the file, the object and the field being read.</summary>
    public ContentException Error(string problem) => new(File, ContentLoader.PathOf(Owner), Field, problem);

    /// <summary>Reads a nested value with the loader's own rules.</summary>
    public object? Read(JsonElement json, Type type) => Loader.ConvertValue(json, type, this);
}

/// <summary>Turns the JSON of one field into a value of a type the engine layer or the game adds (meshes, materials,
/// colours). Throw <see cref="ContentContext.Error"/> on bad input.</summary>
public delegate object? ContentConverter(JsonElement json, ContentContext context);
