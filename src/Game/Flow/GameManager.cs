using Core.Utility;
using Engine;
using Engine.Services;

namespace Core;

/// <summary>
/// The single entry point through which the screens start, feed, replay and quit a game (<see cref="IGameFlow"/>)
/// and through which the map manager reports a result; and the bridge to the platform's advertising and analytics
/// side, reached through the scene's <see cref="PlatformBridge"/> by class name, as the phone's side would be.
/// </summary>
/// <remarks>
/// It keeps no game state of its own. A second game manager in the scene removes itself when created. The bridge
/// handles are made by the start hook; a bridge call before it, or with the side's classes missing, fails with the
/// bridge's error in the caller. The side's callbacks come back through the proxies, which hand their actions to the
/// main thread. It is also the scene's <see cref="IRoutineHost"/>, on which the stages' props run their routines.
/// </remarks>
public partial class GameManager : Behaviour, IGameFlow, IRoutineHost
{
    /// <summary>The running scene's game manager, as it registered itself when it was created.</summary>
    public static GameManager? Instance => Scene.Running?.Instances.Find<GameManager>();

    protected override void Awake()
    {
        if (!Scene!.Instances.Register(this))
        {
            Destroy(GameObject);
            return;
        }
        Scene.Services.Set<IRoutineHost>(this);
    }

    private MapManager? Map(string asked) => Wiring.Find<MapManager>(this, asked);

    public void StartGame(int mapIndex) => Map("starting a map")?.StartMap(mapIndex);

    public void ProcessGame() => Map("a tap")?.ProcessLevel();

    /// <summary>Restarts the saved level, read plain: "PLAYER_LEVEL", whatever its encrypted copy holds.</summary>
    public void ReplayGame() => Map("replay")?.StartMap(SystemData.GetPlayerData(SystemData.PLAYER_LEVEL));

    public void QuitGame() => Map("leaving the map")?.QuitMap();

    public void EndGame(bool isPass, int levelIndex)
        => Wiring.Service<IGameScreens>(this, "showing a map's result")?.OnShowGameResult(isPass, levelIndex);

    public FlowState State => Map("reading the flow's state")?.State ?? FlowState.Loading;

    public bool IsGameStart => Map("whether a stage takes taps")?.IsGameStart ?? false;

    public int PlayerLevel => Map("reading the player level")?.PlayerLevel ?? 0;

    public int HighestLevel => Map("reading the highest level")?.HighestLevel ?? 0;

    public MapData[]? MapData => Map("reading the maps")?.MapData;

    public int CurrentMapIndex => Map("reading the map in play")?.CurrentMapIndex ?? 0;

    public Level? CurrentStage => Map("reading the stage in play")?.CurrentLevel;

    public bool Offers(PaidHelp help) => Map("offering paid help")?.Offers(help) ?? false;

    public void Help(PaidHelp help)
    {
        if (Map("giving paid help") is not { } map) return;
        switch (help)
        {
            case PaidHelp.Continue: map.ContinueCurrentLevel(); break;
            case PaidHelp.Skip: map.SkipCurrentLevel(); break;
            default: map.LoadCurrentLevelWithEasyMode(); break;
        }
    }
}
