using Engine;
using Engine.Services;

namespace Core;

/// <summary>
/// The single entry point through which the screens start, feed, replay and quit a game and through which the map
/// manager reports a result; and the bridge to the platform's advertising and analytics side, reached through the
/// scene's <see cref="PlatformBridge"/> by class name, as the phone's side would be.
/// </summary>
/// <remarks>
/// It keeps no game state of its own. A second game manager in the scene removes itself when created. The bridge
/// handles are made by the start hook; a bridge call before it, or with the side's classes missing, fails with the
/// bridge's error in the caller. The side's callbacks come back through the proxies, which hand their actions to the
/// main thread.
/// </remarks>
public partial class GameManager : Behaviour
{
    /// <summary>The running scene's game manager, as it registered itself when it was created.</summary>
    public static GameManager? Instance => Scene.Running?.Instances.Find<GameManager>();

    protected override void Awake()
    {
        if (!Scene!.Instances.Register(this)) Destroy(GameObject);
    }

    public void StartGame(int mapIndex) => MapManager.Instance?.StartMap(mapIndex);

    public void ProcessGame() => MapManager.Instance?.ProcessLevel();

    /// <summary>Restarts the saved level, read plain: "PLAYER_LEVEL", whatever its encrypted copy holds.</summary>
    public void ReplayGame() => MapManager.Instance?.StartMap(SystemData.GetPlayerData(SystemData.PLAYER_LEVEL));

    public void QuitGame() => MapManager.Instance?.QuitMap();

    public void EndGame(bool isPass, int levelIndex) => UI.UIManager.Instance?.OnShowGameResult(isPass, levelIndex);
}
