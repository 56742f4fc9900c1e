using Engine.Content;
using Snapcourse.Fuzz.Targets;

namespace Snapcourse.Fuzz;

/// <summary>The fuzz targets by name.</summary>
public static class FuzzTargets
{
    /// <summary>Every target's name, in the order they are listed.</summary>
    public static readonly string[] Names = ["document", "content", "cipher", "preferences"];

    /// <summary>The target called <paramref name="name"/>, reading against the content folder next to the program
    /// (or <paramref name="contentRoot"/>); null for an unknown name.</summary>
    public static FuzzTarget? Create(string name, string? contentRoot = null) => name switch
    {
        "document" => new DocumentTarget(contentRoot ?? ContentRoot.Find()),
        "content" => new ContentTarget(contentRoot ?? ContentRoot.Find()),
        "cipher" => new CipherTarget(),
        "preferences" => new PreferencesTarget(),
        _ => null,
    };
}
