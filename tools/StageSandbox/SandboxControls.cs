using Core;
using Core.Desktop;
using Core.UI;
using Engine;
using Engine.Content;

namespace StageSandbox;

/// <summary>
/// The sandbox's keys and reloads. It plays one stage at a time through the game itself: the game's scene is loaded with
/// its managers and screens, and the map manager reads a map document of the sandbox's own, a single map holding the
/// chosen stage, tuned by the bundled level document. A pass starts that one map again (the map manager wraps around
/// past the last map), a failure is replayed a second later, and a saved scene, prefab or document reloads everything.
/// </summary>
/// <remarks>
/// Keys: Left/Right or 1-9 pick a stage, R replays it, P plays its authored solution at every start (again to stop),
/// S opens the shop, M shows the zig-zag map of every bundled map (a node plays its map), V steps the rewarded video's
/// answer through available, none with a retry and none, so the shop's
/// dialogs can be seen.
/// </remarks>
public sealed class SandboxControls : Behaviour
{
    private const double ReplayAfterFailure = 1.0;

    private string _content = "";
    private string _scene = StageSceneLoader.MainScene;
    private int _stage;
    private int[] _ids = [];
    private string _documents = "";
    private DesktopPlatformSide? _side;
    private FileSystemWatcher? _watcher;
    private volatile bool _changed;
    private double _changedAt;
    private bool _waitingForMenu;
    private double _replayAt;
    private bool _autoplay;
    private bool _wasStarted;
    private SolutionPlayer? _solution;
    private bool _zigZagWhenLoaded;
    private MapData[]? _mapsBefore;

    /// <summary>The id of the stage being played; 0 before the scene has loaded.</summary>
    public int StageId => _ids.Length > 0 ? _ids[_stage] : 0;

    /// <param name="stage">The stage to open first, by its place in the scene, from 0.</param>
    public void Setup(string content, string scene, int stage, DesktopPlatformSide side)
    {
        _content = content;
        _scene = scene;
        _stage = stage;
        _side = side;
        _documents = Directory.CreateTempSubdirectory("snapcourse-sandbox-").FullName;
        _watcher?.Dispose();
        _watcher = new FileSystemWatcher(_content) { IncludeSubdirectories = true, Filter = "*.json", EnableRaisingEvents = true };
        _watcher.Changed += (_, _) => _changed = true;
        _watcher.Created += (_, _) => _changed = true;
        _watcher.Renamed += (_, _) => _changed = true;
    }

    /// <summary>Loads the scene anew and opens the current stage. When the files are wrong the problem is logged and the
    /// sandbox waits for the next save, or with <paramref name="rethrow"/> it is thrown.</summary>
    /// <exception cref="ContentException">With <paramref name="rethrow"/>: a file does not load, or the scene has no
    /// stages or no map manager.</exception>
    public void Load(bool rethrow = false)
    {
        foreach (var root in Scene!.Roots.ToArray())
            if (root != Transform && root.GameObject.GetComponent<DesktopAdOverlay>() is null) Destroy(root.GameObject);
        _ids = [];
        _solution = null;
        try
        {
            var roots = StageSceneLoader.Load(Scene, new ContentLoader(_content), _scene);
            var map = roots.Select(r => r.GetComponentInChildren<MapManager>()).FirstOrDefault(m => m is not null)
                      ?? throw new ContentException(_scene, "", null, "the scene has no map manager");
            _ids = roots.SelectMany(r => r.GetComponentsInChildren<Level>(includeInactive: true)).Select(l => l.ID).Distinct().ToArray();
            if (_ids.Length == 0) throw new ContentException(_scene, "", null, "the scene has no stages");
            _stage = Math.Clamp(_stage, 0, _ids.Length - 1);
            WriteDocuments();
            // The map manager downloads at its start, in the next frame.
            map.DataBaseUrlOverride = new Uri(_documents + "/").AbsoluteUri;
            if (roots.Select(r => r.GetComponentInChildren<UIManager>()).FirstOrDefault(u => u is not null) is { } ui) ui.IsFromMenu = true;
            // A designer's tool: the tuning panel opens with F3 here without asking.
            foreach (var tuning in roots.SelectMany(r => r.GetComponentsInChildren<UIDebug>(includeInactive: true))) tuning.ToggleAllowed = true;
        }
        catch (ContentException e) when (!rethrow)
        {
            Log.Error($"[Sandbox] {e.Message}");
            return;
        }
        _waitingForMenu = true;
    }

    /// <summary>The sandbox's map document (one map: the chosen stage) beside a copy of the bundled level document.</summary>
    private void WriteDocuments()
    {
        int id = _ids[_stage];
        File.WriteAllText(Path.Combine(_documents, DocumentValidator.MapFile),
            $"{{ \"map\": [ {{ \"name\": \"Stage {id}\", \"backgroundHeight\": 0, \"levels\": [{id}] }} ] }}");
        File.Copy(Path.Combine(_content, "remote", DocumentValidator.LevelFile), Path.Combine(_documents, DocumentValidator.LevelFile), overwrite: true);
    }

    protected override void OnDestroy()
    {
        _watcher?.Dispose();
        _watcher = null;
        try { Directory.Delete(_documents, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    protected override void Update()
    {
        if (_changed)
        {
            // Editors save in bursts: wait for the files to settle before reading them.
            _changed = false;
            _changedAt = Time.Elapsed + 0.3;
        }
        if (_changedAt > 0 && Time.Elapsed >= _changedAt)
        {
            _changedAt = 0;
            Log.Message("[Sandbox] content changed: reloading");
            Load();
        }

        if (UIManager.Instance is not { } ui || MapManager.Instance is not { } map || _ids.Length == 0) return;
        if (_waitingForMenu && ui.CurrentScreen is UIMenu && map.LevelDatas is not null)
        {
            _waitingForMenu = false;
            ui.OnPlay(0);
        }
        if (_zigZagWhenLoaded && map.MapData != _mapsBefore && ui.CurrentScreen is UIMenu && map.LevelDatas is not null)
        {
            _zigZagWhenLoaded = false;
            ui.ShowScreen<UIMap>();
        }
        PlaySolution(ui, map);
        ReplayAfterAFailure(ui);

        if (Input.KeyDown(Key.Right)) Pick(_stage + 1);
        else if (Input.KeyDown(Key.Left)) Pick(_stage - 1);
        else if (Input.KeyDown(Key.R)) Replay(ui);
        else if (Input.KeyDown(Key.P)) ToggleAutoplay(map);
        else if (Input.KeyDown(Key.S)) ui.OnShop();
        else if (Input.KeyDown(Key.M)) ShowEveryMap(map);
        else if (Input.KeyDown(Key.V) && _side is not null) _side.CycleRewardedVideo();
        else
            for (int d = 1; d <= 9; d++)
                if (Input.KeyDown(Key.Digit0 + d) && d <= _ids.Length) { Pick(d - 1); break; }
    }

    private void Pick(int stage)
    {
        _stage = ((stage % _ids.Length) + _ids.Length) % _ids.Length;
        _solution = null;
        WriteDocuments();
        Log.Message($"[Sandbox] stage {_ids[_stage]}");
        MapManager.Instance!.LoadMapData();
        _waitingForMenu = true;
    }

    // The bundled map document in place of the sandbox's one-stage map, then the zig-zag map of all its maps: a node
    // plays its map as the game would. Picking a stage again goes back to one stage.
    private void ShowEveryMap(MapManager map)
    {
        File.Copy(Path.Combine(_content, "remote", DocumentValidator.MapFile), Path.Combine(_documents, DocumentValidator.MapFile), overwrite: true);
        _solution = null;
        _waitingForMenu = false;
        _zigZagWhenLoaded = true;
        _mapsBefore = map.MapData;
        Log.Message("[Sandbox] every bundled map, on the zig-zag map");
        map.LoadMapData();
    }

    // Through the in-game screen's own replay: it cancels a pending restart after a pass.
    private void Replay(UIManager ui)
    {
        _replayAt = 0;
        ui.GetUIScreen<UIIngame>()?.OnReplayButtonPressed();
    }

    private void ReplayAfterAFailure(UIManager ui)
    {
        bool failed = ui.GetUIScreen<UIIngame>() is { ResultShown: true, ResultPassed: false } && ui.CurrentScreen is UIIngame;
        if (!failed) { _replayAt = 0; return; }
        if (_replayAt == 0) _replayAt = Time.Elapsed + ReplayAfterFailure;
        else if (Time.Elapsed >= _replayAt) Replay(ui);
    }

    private void ToggleAutoplay(MapManager map)
    {
        _autoplay = !_autoplay;
        _solution = _autoplay && map.CurrentLevel is { IsStarted: true } stage ? new SolutionPlayer(stage, Time.Elapsed) : null;
        Log.Message($"[Sandbox] authored solution {(_autoplay ? "plays at every start" : "off")}");
    }

    // With P on, each start of the stage plays its authored solution through the in-game screen, as taps would.
    private void PlaySolution(UIManager ui, MapManager map)
    {
        bool started = map.IsGameStart;
        if (_autoplay && started && !_wasStarted && map.CurrentLevel is { } stage)
        {
            try { _solution = new SolutionPlayer(stage, Time.Elapsed); }
            catch (InvalidOperationException e) { Log.Warning($"[Sandbox] {e.Message}"); }
        }
        _wasStarted = started;
        if (_solution is null) return;
        if (_solution.TapDue(Time.Elapsed)) ui.GetUIScreen<UIIngame>()?.ProcessGame();
        if (_solution.Done) _solution = null;
    }
}
