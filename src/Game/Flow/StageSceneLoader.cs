using Core.Utility;
using Engine;
using Engine.Content;
using Engine.Physics;

namespace Core;

/// <summary>
/// Loads the game's scene (or another scene of stages) into a scene: physics installed if the scene has none, then the
/// file's objects added. The game's scene holds its managers, whose creation reads the saved preferences: prepare the
/// scene for the game first (<see cref="GameBoot.Prepare"/>).
/// </summary>
public static class StageSceneLoader
{
    /// <summary>The game's first scene, relative to the content folder.</summary>
    public const string MainScene = "scenes/main.json";

    /// <exception cref="ContentException">The file or a template it names is missing or wrong.</exception>
    public static IReadOnlyList<GameObject> Load(Scene scene, ContentLoader loader, string file = MainScene)
        => Add(scene, Read(loader, file));

    /// <summary>Reads the file without touching any scene, so that it can be done on another thread (while the window
    /// opens); <see cref="Add"/> puts it in the scene.</summary>
    /// <exception cref="ContentException">The file or a template it names is missing or wrong.</exception>
    public static SceneContent Read(ContentLoader loader, string file = MainScene)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ContentTypes.Register(typeof(Level).Assembly);
        return loader.ReadScene(file);
    }

    /// <summary>Adds a file read by <see cref="Read"/> to the scene, physics installed first if the scene has none.</summary>
    public static IReadOnlyList<GameObject> Add(Scene scene, SceneContent content)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Physics is null) PhysicsWorld.Install(scene);
        return ContentLoader.AddScene(content, scene);
    }
}
