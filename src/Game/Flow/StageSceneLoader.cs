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
    {
        if (scene.Physics is null) PhysicsWorld.Install(scene);
        ContentTypes.Register(typeof(Level).Assembly);
        return loader.LoadScene(file, scene);
    }
}
