namespace Engine.Content;

/// <summary>
/// A scene file read into detached object trees (<see cref="ContentLoader.ReadScene"/>), not yet in any scene: no
/// hooks have run and no scene state has been touched, so it can be read on another thread while a window opens.
/// </summary>
public sealed class SceneContent
{
    internal SceneContent(string file, string? name, IReadOnlyList<GameObject> roots)
    {
        File = file;
        Name = name;
        Roots = roots;
    }

    /// <summary>The file, relative to the content folder.</summary>
    public string File { get; }

    /// <summary>The scene's name in the file, if it has one.</summary>
    public string? Name { get; }

    /// <summary>The file's top objects.</summary>
    public IReadOnlyList<GameObject> Roots { get; }
}
