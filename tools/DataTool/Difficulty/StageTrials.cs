using System.Text.Json;
using Core;
using Core.Desktop;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Physics;
using Engine.Services;

namespace DataTool.Difficulty;

/// <summary>
/// One stage of the game's scene, played again and again on a headless host through the map manager, as the game plays
/// it: the map manager reads a one-map document holding only this stage, tuned by the level document of the content
/// folder, and every attempt starts that map anew (a replay), so what one attempt leaves behind is what the next meets.
/// The screens are left out: nothing but the taps given here reaches the stage.
/// </summary>
public sealed class StageTrials : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>The frames after which a frame and a physics step start together again.</summary>
    public static readonly int PhaseFrames = Enumerable.Range(1, 1000).First(n => Math.Abs(n * FrameSeconds / Time.FixedStep - Math.Round(n * FrameSeconds / Time.FixedStep)) < 1e-6);

    /// <summary>Beyond its last tap, an attempt that has not ended after this long never ends.</summary>
    public const double EndsWithin = AttemptWatch.NoOutcomeSeconds + AttemptWatch.StillSeconds + 8;

    private readonly string _documents;
    private readonly MapManager _map = null!;
    private readonly DesktopPlatformSide _side;

    /// <param name="content">The content folder (scenes, prefabs and remote/ documents).</param>
    /// <param name="stageId">The stage's id; 0 loads the scene only (to list its stages).</param>
    /// <exception cref="ContentException">A file of the scene does not load.</exception>
    /// <exception cref="InvalidOperationException">The scene has no such stage, or the documents never load.</exception>
    public StageTrials(string content, int stageId)
    {
        StageId = stageId;
        _documents = Directory.CreateTempSubdirectory("snapcourse-trials-").FullName;
        File.Copy(Path.Combine(content, "remote", DocumentValidator.LevelFile), Path.Combine(_documents, DocumentValidator.LevelFile));
        File.WriteAllText(Path.Combine(_documents, DocumentValidator.MapFile),
            JsonSerializer.Serialize(new { map = new[] { new { name = "Trial", backgroundHeight = 0.0, levels = new[] { Math.Max(stageId, 1) } } } }));

        Host = new HeadlessHost((float)FrameSeconds);
        var scene = Host.Scene;
        PhysicsWorld.Install(scene);
        GameBoot.Prepare(scene, new Preferences(Path.Combine(_documents, "prefs.json"), scene.Log), new PlatformBridge());
        ContentTypes.Register(typeof(MapManager).Assembly);
        var loader = new ContentLoader(content);
        // The game manager asks the phone's side for its proxies at its start: the desktop's, with no interstitials.
        var overlay = loader.LoadScene("prefabs/desktop_ads.json", scene)[0].GetComponent<DesktopAdOverlay>()
                      ?? throw new InvalidOperationException("prefabs/desktop_ads.json has no DesktopAdOverlay.");
        _side = DesktopPlatformSide.Install(scene, scene.Services.Get<PlatformBridge>(), overlay,
            new DesktopAdSettings { InterstitialsEnabled = false }, Path.Combine(_documents, "analytics.jsonl"));
        var roots = StageSceneLoader.Load(scene, loader, StageSceneLoader.MainScene);
        AllStageIds = scene.FindObjectsOfType<Level>(includeInactive: true).Select(l => l.ID).ToArray();
        if (stageId == 0) return;
        // Without screens a result starts nothing by itself: each attempt is started here.
        foreach (var root in roots)
            if (root.GetComponentInChildren<Core.UI.UIManager>(includeInactive: true) is { } screens) Component.Destroy(screens.GameObject);
        _map = scene.FindObjectOfType<MapManager>() ?? throw new InvalidOperationException("The scene has no map manager.");
        var url = new Uri(_documents + "/").AbsoluteUri;
        _map.DataBaseUrlOverride = url;
        scene.FindObjectOfType<WalletManager>()!.GoldDataUrlOverride = url + DocumentValidator.LevelFile;
        // Local files, but read on the thread pool that every other host of a parallel run also crowds: a long wait.
        var giveUp = DateTime.UtcNow.AddSeconds(120);
        while (_map.LevelDatas is null || _map.MapData is null || !HasSlowSpeed())
        {
            if (DateTime.UtcNow > giveUp) throw new InvalidOperationException($"The documents never loaded (maps {_map.MapData is not null}, levels {_map.LevelDatas is not null}, amounts {HasSlowSpeed()}): " + string.Join("; ", Host.Log.Errors.Concat(Host.Log.Warnings)));
            Host.Step();
            Thread.Sleep(1);
        }
        Stage = _map.GetLevelPref(stageId) ?? throw new InvalidOperationException($"The scene has no stage {stageId}.");
        Solution = Stage.GetComponent<StageSolution>();
    }

    public HeadlessHost Host { get; }

    private bool HasSlowSpeed()
    {
        try { return Host.Scene.FindObjectOfType<WalletManager>()?.GetGoldTransactionFor(ETransaction.GAME_DELAY_VAL, WalletManager.GAME_DELAY_VAL_DEFAULT) > 0; }
        catch (InvalidOperationException) { return false; }
    }

    public int StageId { get; }

    public Level Stage { get; } = null!;

    /// <summary>The ids of every stage of the scene, in its order.</summary>
    public IReadOnlyList<int> AllStageIds { get; }

    /// <summary>The stage's authored solution; null when it has none.</summary>
    public StageSolution? Solution { get; }

    public int Taps => Stage.Obstacles.Length;

    /// <summary>
    /// One attempt: the map starts, and from the frame its stage has started the taps come after
    /// <paramref name="seconds"/> (each from the tap before, the first from the start; with <paramref name="syncs"/>
    /// the authored solution's synchronised taps count from their obstacle's arrival instead).
    /// </summary>
    /// <param name="slow">The paid slow-down: the stage starts again at once with every obstacle at the slow speed.</param>
    /// <returns>Passed, failed, or never ended.</returns>
    /// <param name="trace">Told the frame time and the ball's position every quarter second.</param>
    /// <param name="restart">How the attempt begins after the one before (see <see cref="Restart"/>).</param>
    /// <param name="ballPath">Told the ball's local position (null without a ball) every frame of the attempt; with
    /// <paramref name="syncs"/> from the last synchronised tap on (the first tap when none is), since a synchronised tap
    /// comes when the stage's moving pieces say: a spike's strokes carried from an earlier attempt make the wait for it
    /// longer or shorter while the ball waits at its start.</param>
    public Outcome Attempt(IReadOnlyList<float> seconds, bool syncs, bool slow = false, Action<double, string>? trace = null,
        Restart restart = Restart.Replay, Action<System.Numerics.Vector3?>? ballPath = null)
    {
        // Frames of 1/60 s and physics steps of 0.02 s line up every sixth frame; an attempt starting at another phase
        // plays other physics steps, and the number of frames before the documents had loaded (the wall clock's) set
        // that phase for every attempt after. Each attempt starts at the same phase instead.
        while (Host.Scene.Time.FrameCount % PhaseFrames != 0) Host.Step();
        Begin(restart, slow);
        bool? passed = null;
        Stage.OnLevelCompleteCallback += s => passed ??= s.IsPass;
        var time = Host.Scene.Time;
        SolutionPlayer? player = syncs && Solution is not null ? new SolutionPlayer(Stage, time.Elapsed, seconds) : null;
        int next = 0, made = 0;
        int pathFrom = 0;
        if (player is not null)
            for (int i = 0; i < seconds.Count; i++)
                if (Solution!.SyncOf(i) is not null) pathFrom = i;
        double due = time.Elapsed + (seconds.Count > 0 ? seconds[0] : 0);
        double giveUp = time.Elapsed + seconds.Sum(s => (double)s) + EndsWithin;
        while (passed is null && time.Elapsed < giveUp)
        {
            bool tap;
            if (player is not null) tap = player.TapDue(time.Elapsed);
            else
            {
                tap = next < seconds.Count && time.Elapsed + 1e-6 >= due;
                if (tap && ++next < seconds.Count) due = time.Elapsed + seconds[next];
            }
            if (tap) _map.ProcessLevel();
            if (trace is not null && (tap || Host.Scene.Time.FrameCount % 15 == 0))
                trace(time.Elapsed, (tap ? "tap " : "") + (Stage.Contestor is { } ball && ball.Exists() ? ball.Transform.LocalPosition.ToString() : "no ball"));
            if (tap) made++;
            if (player is null || made > pathFrom) ballPath?.Invoke(Stage.Contestor is { } b && b.Exists() ? b.Transform.LocalPosition : null);
            Host.Step();
        }
        _ended = passed is not null;
        return passed switch { true => Outcome.Passed, false => Outcome.Failed, null => Outcome.NeverEnded };
    }

    private bool _ended;

    /// <summary>Starts the attempt the way <paramref name="restart"/> names; the result's paths (continue, slow-down)
    /// need an attempt that has ended, and replay the map without one. Continue keeps the speeds the stage had.</summary>
    private void Begin(Restart restart, bool slow)
    {
        bool fromResult = _ended && _map.CurrentLevel is not null;
        _ended = false;
        if (fromResult && restart == Restart.Continue)
        {
            _map.ContinueCurrentLevel();
            return;
        }
        if (fromResult && slow && restart == Restart.Slowed)
        {
            _map.LoadCurrentLevelWithEasyMode();
            return;
        }
        if (restart == Restart.MapStart) _map.QuitMap();
        _map.StartMap(0);
        if (!Host.RunUntil(() => Stage.IsStarted, 4)) throw new InvalidOperationException($"Stage {StageId} never started.");
        if (slow) _map.LoadCurrentLevelWithEasyMode();
    }

    public void Dispose()
    {
        _side.Dispose();
        Host.Dispose();
        try { Directory.Delete(_documents, recursive: true); } catch (IOException) { }
    }
}
