using Core;
using Engine.Content;
using Engine.Desktop;
using Engine.Services;

namespace Snapcourse.Desktop;

/// <summary>The game on the desktop: the player's saved preferences, then the game's first scene, played stage after
/// stage.</summary>
public sealed class GameProgram : DesktopProgram
{
    public override string Name => "Snapcourse";

    public override void Setup(DesktopHost host)
    {
        GameBoot.Prepare(host.Scene, Preferences.OpenDefault(host.Scene.Log));
        StageSceneLoader.Load(host.Scene, new ContentLoader(host.ContentRoot));
    }
}
