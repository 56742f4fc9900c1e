using Engine;
using Engine.Services;

namespace Core;

/// <summary>
/// Makes a scene ready for the game: it carries the services the game's static helpers reach through
/// <see cref="Scene.Running"/> (the saved preferences, the platform bridge, the player's choice of motion). The desktop
/// program,
/// the stage sandbox and scene tests all start this way.
/// </summary>
public static class GameBoot
{
    public static void Prepare(Scene scene, Preferences preferences, PlatformBridge? bridge = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(preferences);
        scene.Services.Set(preferences);
        scene.Services.Set(bridge ?? scene.Services.Find<PlatformBridge>() ?? new PlatformBridge());
        scene.Services.Set(new Engine.UI.MotionSettings(preferences));
    }
}
