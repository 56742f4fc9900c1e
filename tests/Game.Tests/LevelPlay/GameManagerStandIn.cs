using Core;
using Engine;
using Engine.Services;

namespace Game.Tests.LevelPlay;

/// <summary>A scene's game manager for tests that need only its object (props run their routines on it): the platform
/// side it reaches at its start is an empty stand-in.</summary>
public static class GameManagerStandIn
{
    public static GameManager AddTo(Scene scene)
    {
        if (scene.Services.Find<PlatformBridge>() is null)
        {
            var bridge = new PlatformBridge();
            bridge.Register(GameManager.FACADE_CLASS);
            bridge.Register(GameManager.PLAYER_CLASS).SetStatic(GameManager.CURRENT_ACTIVITY_FIELD, null);
            bridge.Register(GameManager.MAIN_ACTIVITY_CLASS);
            scene.Services.Set(bridge);
        }
        return scene.CreateObject("Game Manager").AddComponent<GameManager>();
    }
}
