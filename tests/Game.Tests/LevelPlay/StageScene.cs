using System.Runtime.CompilerServices;
using Core;
using Engine.Content;

namespace Game.Tests.LevelPlay;

/// <summary>Where the game's scene and content live for the tests: the source tree's content folder, so an edited scene
/// is tested without a rebuild.</summary>
public static class StageScene
{
    public const string SceneFile = StageSceneLoader.MainScene;

    /// <summary>The content folder of the source tree this test was built from.</summary>
    public static string ContentFolder([CallerFilePath] string here = "") => ContentRoot.Find(Path.GetDirectoryName(here));
}
