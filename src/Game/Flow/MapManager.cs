using System.Numerics;
using Core.Utility;
using Engine;
using Engine.Rendering;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649, CS0414

namespace Core;

/// <summary>
/// The game's progression: it downloads the map and level documents at start, keeps the player's level and highest
/// level, lays a map's stages out in a row, carries camera and ball from stage to stage, feeds the player's taps to the
/// stage being played and ends the map with a result.
/// </summary>
/// <remarks>
/// <para>A map is one entry of the map document; its index there is what the player plays as one level. Its stage ids
/// name stage objects of the scene (<c>m_levelPrefs</c>), tuned from the level document every time the map is laid
/// out.</para>
/// <para>The flow is in one <see cref="FlowState"/> at a time, and what may happen is read off it: every event goes
/// through <see cref="FlowStates.Fire"/>, which refuses (and logs as an error) one that this table does not hold for
/// the current state. Leaving a state stops the routines it started: the downloads (loading), the entry delay
/// (entering), the watch on a released ball (running), the camera's and the ball's travel (transition).</para>
/// <code>
/// states                                                       | event       | to         | when
/// Loading, Menu, Entering, Playing, Running, Transition, Passed, Failed | Load | Loading    | start-up; "Try Again" after a failed download; a map that does not match the scene
/// Loading                                                      | Loaded      | Menu       | both documents read: the menu shows
/// Menu, Entering, Playing, Running, Transition, Passed, Failed | Start       | Entering   | StartMap: the stages laid out, the camera placed (replay and the next map too)
/// Entering                                                     | Entered     | Playing    | the entry delay is over: the first stage starts
/// Playing                                                      | Release     | Running    | the last obstacle is snapped: the ball is released
/// Playing, Running                                             | StagePassed | Transition | the stage passed and another follows: camera and ball travel on
/// Playing, Running                                             | MapPassed   | Passed     | the map's last stage passed: the pass result, the highest level raised
/// Playing, Running                                             | StageFailed | Failed     | the stage failed: the failure result
/// Transition                                                   | Arrived     | Playing    | the ball is at the next stage, which starts
/// Playing, Failed, Passed                                      | Continue    | Playing    | paid: the stage again from its current obstacle
/// Playing, Failed                                              | Skip        | Playing    | paid: the stage passes at once (StagePassed or MapPassed follows)
/// Playing, Failed, Passed                                      | SlowDown    | Playing    | paid: the stage again with every obstacle slowed
/// Menu, Entering, Playing, Running, Transition, Passed, Failed | Quit        | Menu       | QuitMap: every stage reset and hidden
/// </code>
/// <para>So taps reach a stage only while playing; paid help is offered to the player only while playing or after a
/// failure (after a pass, continue and slow-down replay the last stage for the stage trials; skip there is refused),
/// never during a transition (a second skip there would pass the next stage unplayed); and an outcome counts only for the
/// stage being played, while playing or running (a ball that touches danger again after its stage ended cannot end
/// the map twice). A map whose stages the scene or the level document lacks is reported as broken data, touching
/// nothing saved; a released ball that has had no outcome for <see cref="AttemptWatch.NoOutcomeSeconds"/> and has
/// stood still for <see cref="AttemptWatch.StillSeconds"/> ends its attempt as failed.</para>
/// <para>Calls go one way: the screens ask through <see cref="IGameFlow"/> (the game manager), this manager drives the
/// stages, the stages report through their <see cref="Level.OnLevelCompleteCallback"/>, and the screens are told
/// through the scene's <see cref="IGameScreens"/>. Downloads and retries are <see cref="MapDocuments"/>'s, the moves
/// from stage to stage <see cref="StageTransition"/>'s.</para>
/// Main thread only.
/// </remarks>
public partial class MapManager : Behaviour
{
    /// <summary>The highest map index the start-up check keeps when it fills in missing encrypted copies.</summary>
    public const int SAVED_LEVEL_MAX = 40;

    public const float CameraSeconds = StageTransition.CameraSeconds;
    public const float ContestorSeconds = StageTransition.ContestorSeconds;
    public const float ContestorDegreesPerFrame = StageTransition.ContestorDegreesPerFrame;
    public const float EntryDelay = StageTransition.EntryDelay;

    private int m_currentMapIndex;
    private Camera? m_camera;
    private Transform? m_background;
    private Level[] m_levelPrefs = [];
    private Level[] m_levelPrefabs = [];
    [NonSerialized] private CommonData? m_common;
    [NonSerialized] private MapData[]? m_mapData;
    [NonSerialized] private LevelData[]? m_levelData;
    [NonSerialized] private int m_levelIndex;
    [NonSerialized] private Level? m_currentLevel;
    [NonSerialized] private List<Level> m_levelList = new();
    [NonSerialized] private readonly AttemptWatch m_watch = new();
    [NonSerialized] private string? m_dataBaseUrlOverride;
    [NonSerialized] private FlowStates? m_flow;
    [NonSerialized] private MapDocuments? m_documents;
    [NonSerialized] private StageTransition? m_transition;

    /// <summary>The step from one stage's position to the next in a map's row.</summary>
    public static readonly Vector3 MAP_OFFSET = new(4, 0, 0);

    /// <summary>The scene's map manager: the cached one, else the first found in the scene (then cached).</summary>
    public static MapManager? Instance => Scene.Running?.Instances.Find<MapManager>();

    /// <summary>Where the map document is downloaded from.</summary>
    public string MAP_DATA_URL => DataBaseUrl + DocumentValidator.MapFile;

    /// <summary>Where the level document is downloaded from.</summary>
    public string LEVEL_DATA_URL => DataBaseUrl + DocumentValidator.LevelFile;

    private string DataBaseUrl => m_dataBaseUrlOverride ?? GameBuildSettings.DataBaseUrl;

    /// <summary>Points the downloads at another base location (ending in "/") than the build's, for tools and tests; set
    /// it before the start hook.</summary>
    public string? DataBaseUrlOverride { set => m_dataBaseUrlOverride = value; }

    /// <summary>The maps, once the map document has been read.</summary>
    public MapData[]? MapData => m_mapData;

    /// <summary>The level entries as downloaded, once the level document has been read.</summary>
    public LevelData[]? LevelDatas => m_levelData;

    /// <summary>Where the progression stands; see the table above for what may happen in each state.</summary>
    public FlowState State => Flow.State;

    /// <summary>Whether <paramref name="e"/> may happen now.</summary>
    public bool Allows(FlowEvent e) => Flow.Allows(e);

    /// <summary>A stage takes taps: the flow is playing and its stage has started (false in transitions, while
    /// entering, while the ball runs and after a result).</summary>
    public bool IsGameStart => Flow.State == FlowState.Playing && m_currentLevel.Exists() && m_currentLevel.IsStarted;

    /// <summary>The map index the player is on (the last map laid out), from its encrypted copy; 0 without one.</summary>
    public int PlayerLevel
    {
        get => SystemData.Store.HasKey(SystemData.M1) ? SystemData.GetEncryptedInt(SystemData.M1) : 0;
        set => UpdatePlayerLevelData(value);
    }

    /// <summary>The highest map index unlocked, from its encrypted copy; 0 without one.</summary>
    public int HighestLevel
    {
        get => SystemData.Store.HasKey(SystemData.C1) ? SystemData.GetEncryptedInt(SystemData.C1) : 0;
        set => UpdateHighestLevelData(value);
    }

    /// <summary>The stage at the current place of the current map; unlike the stage being played it still names the
    /// stage where the map ended after a result.</summary>
    public Level? CurrentLevel => m_levelIndex < m_levelList.Count ? m_levelList[m_levelIndex] : null;

    /// <summary>The stages of the current map, in play order.</summary>
    public IReadOnlyList<Level> LevelList => m_levelList;

    /// <summary>The place, in the current map, of the stage being played.</summary>
    public int LevelIndex => m_levelIndex;

    /// <summary>The index of the map last laid out (the authored start index before the first).</summary>
    public int CurrentMapIndex => m_currentMapIndex;

    // The start-up check runs when the object is created, before anything else: it fills in the encrypted copies
    // that saved states from before they existed lack.
    protected override void Awake()
    {
        int player = SystemData.GetPlayerData(SystemData.PLAYER_LEVEL);
        if (player == -1) SystemData.SavePlayerData(SystemData.PLAYER_LEVEL, m_currentMapIndex);
        else if (!SystemData.Store.HasKey(SystemData.M1)) UpdatePlayerLevelData(Math.Clamp(player, 0, SAVED_LEVEL_MAX));

        int highest = SystemData.GetPlayerData(SystemData.HIGHEST_LEVEL);
        if (highest != -1 && !SystemData.Store.HasKey(SystemData.C1)) UpdateHighestLevelData(Math.Clamp(highest, 0, SAVED_LEVEL_MAX));
    }

    protected override void Start() => LoadMapData();

    private FlowStates Flow => m_flow ??= new FlowStates(this);

    private MapDocuments Documents => m_documents ??= new MapDocuments(this, Flow, () => Screens("the loading indicator or a message box"));

    private StageTransition Transition => m_transition ??= new StageTransition(Flow);

    /// <summary>The scene's screens, as the flow tells them what happened; a scene without them is logged once per
    /// kind of report.</summary>
    private IGameScreens? Screens(string asked) => Wiring.Service<IGameScreens>(this, asked);

    /// <summary>Saves the player level plain and encrypted, in one atomic write.</summary>
    public void UpdatePlayerLevelData(int value) => SystemData.SaveWithEncryptedCopy(SystemData.PLAYER_LEVEL, SystemData.M1, value);

    /// <summary>Saves the highest level plain and encrypted, in one atomic write.</summary>
    public void UpdateHighestLevelData(int value) => SystemData.SaveWithEncryptedCopy(SystemData.HIGHEST_LEVEL, SystemData.C1, value);

    /// <summary>The resolved values of stage <paramref name="id"/> (common values in place of -9999), or null.</summary>
    public LevelData? GetLevelData(int id) => LevelDataResolver.GetLevelData(m_levelData, m_common, id);

    /// <summary>The first stage object of the scene with this id, or null.</summary>
    public Level? GetLevelPref(int id) => FirstWithId(m_levelPrefs, id);

    /// <summary>The first stage template with this id, or null.</summary>
    public Level? GetLevelPrefab(int id) => FirstWithId(m_levelPrefabs, id);

    private static Level? FirstWithId(Level[] levels, int id)
    {
        foreach (var level in levels)
            if (level.Exists() && level.ID == id) return level;
        return null;
    }
}
