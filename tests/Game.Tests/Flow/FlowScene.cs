using System.Numerics;
using Core;
using Core.Desktop;
using Core.UI;
using Core.Utility;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Services;
using Game.Tests.LevelPlay;

namespace Game.Tests.Flow;

/// <summary>One stage of a <see cref="FlowScene"/>: its id, how many obstacles it has, its layout offset and its ball.</summary>
public sealed record StageShape(int Id, int Obstacles = 2, float OffsetY = 0f, bool HeldBall = false);

/// <summary>
/// The game's flow on a headless host: small stages built in code, the map manager, the game manager, the wallet, the
/// real screens from the content folder, and the desktop's advertising side (interstitials off unless asked for). The
/// documents are files in a temporary folder; downloads complete on the thread pool, so <see cref="Pump"/> steps
/// frames while real time passes.
/// </summary>
public sealed class FlowScene : IDisposable
{
    /// <summary>Screen pixels of a tap on the tap area, clear of every button.</summary>
    public static readonly Vector2 TapPoint = new(540, 700);

    public FlowScene(string maps, string levels, IReadOnlyList<StageShape> stages, DesktopAdSettings? ads = null,
        Action<FlowScene>? beforeStart = null, int startIndex = 0)
    {
        Folder = Directory.CreateTempSubdirectory("flow-scene-").FullName;
        WriteDocuments(maps, levels);
        Host = new HeadlessHost();
        PhysicsWorld.Install(Host.Scene);
        var scene = Host.Scene;
        Prefs = new Preferences(Path.Combine(Folder, "prefs.json"), scene.Log);
        GameBoot.Prepare(scene, Prefs, new PlatformBridge());
        beforeStart?.Invoke(this);

        var loader = new ContentLoader(StageScene.ContentFolder());
        ContentTypes.Register(typeof(MapManager).Assembly);
        var overlay = loader.LoadScene("prefabs/desktop_ads.json", scene)[0].GetComponent<DesktopAdOverlay>()!;
        Side = DesktopPlatformSide.Install(scene, scene.Services.Get<PlatformBridge>(), overlay,
            ads ?? new DesktopAdSettings { InterstitialsEnabled = false }, Path.Combine(Folder, "analytics.jsonl"));

        Camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
        Camera.Tag = Camera.MainCameraTag;
        Background = scene.CreateObject("Background").Transform;
        var stagesRoot = scene.CreateObject("Stages");
        Stages = stages.Select(s => BuildStage(s, stagesRoot.Transform)).ToArray();

        var managers = scene.CreateObject("Managers");
        managers.SetActive(false);
        Game = scene.CreateObject("Game Manager", managers.Transform).AddComponent<GameManager>();
        Wallet = scene.CreateObject("Wallet", managers.Transform).AddComponent<WalletManager>();
        Wallet.GoldDataUrlOverride = Url("leveldata.json");
        Map = scene.CreateObject("Map Manager", managers.Transform).AddComponent<MapManager>();
        Map.DataBaseUrlOverride = new Uri(Folder + "/").AbsoluteUri;
        Map.Set("m_currentMapIndex", startIndex).Set("m_camera", Camera).Set("m_background", Background)
            .Set("m_levelPrefs", Stages);

        Ui = loader.LoadScene("prefabs/ui/game_ui.json", scene)[0].GetComponent<UIManager>()!;
        managers.SetActive(true);
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public Preferences Prefs { get; }
    public DesktopPlatformSide Side { get; }
    public Camera Camera { get; }
    public Transform Background { get; }
    public Core.Level[] Stages { get; }
    public GameManager Game { get; }
    public WalletManager Wallet { get; }
    public MapManager Map { get; }
    public UIManager Ui { get; }

    public UIIngame Ingame => Ui.GetUIScreen<UIIngame>()!;
    public UIMessage Message => Ui.GetUIScreen<UIMessage>()!;
    public UIDialog Dialog => Ui.GetUIScreen<UIDialog>()!;

    public Core.Level Stage(int id) => Stages.Single(s => s.ID == id);

    public string Url(string file) => new Uri(Path.Combine(Folder, file)).AbsoluteUri;

    public void WriteDocuments(string? maps = null, string? levels = null)
    {
        if (maps is not null) File.WriteAllText(Path.Combine(Folder, "mapdata.json"), maps);
        if (levels is not null) File.WriteAllText(Path.Combine(Folder, "leveldata.json"), levels);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, for waits on downloads and the side's thread.</summary>
    public async Task Pump(Func<bool> condition, double seconds = 30)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("The scene never reached the expected state.");
            Host.Step();
            await Task.Delay(1);
        }
    }

    /// <summary>Runs frames until both documents (and the wallet's) have been read and the menu is shown.</summary>
    public Task Loaded() => Pump(() => Ui.CurrentScreen is UIMenu && Map.LevelDatas is not null && HasPrices());

    private bool HasPrices()
    {
        try { Wallet.GetGoldTransactionFor(ETransaction.GAME_SKIP, "100"); return true; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Lets the side's thread deliver what it has sent, then runs the frame that hands it to the main thread.</summary>
    public void Deliver()
    {
        if (!Side.Thread.Drain(TimeSpan.FromSeconds(5))) throw new TimeoutException("The platform side's thread is stuck.");
        Host.Step();
    }

    /// <summary>Plays map <paramref name="index"/> from the menu's play path and runs frames until its first stage has started.</summary>
    public Core.Level StartMap(int index)
    {
        Ui.OnPlay(index);
        var first = Map.LevelList[0];
        Host.Until("the map's first stage starts", () => first.IsStarted, 2);
        return first;
    }

    /// <summary>Taps through every obstacle of the stage being played (each tap a frame apart).</summary>
    public void SnapAll(Core.Level stage)
    {
        while (stage.IsStarted)
        {
            Host.Tap(TapPoint);
            Host.Step(2);
        }
    }

    /// <summary>The outcome of the stage's ball, as its contestor reports it.</summary>
    public void Outcome(Core.Level stage, bool finished)
    {
        stage.Contestor!.OnContestorFinishedCallback!.Invoke(finished);
        Host.Step();
    }

    /// <summary>Snaps the stage and reports the outcome; after a pass, runs frames until the next stage has started.</summary>
    public void Play(Core.Level stage, bool pass)
    {
        SnapAll(stage);
        Outcome(stage, pass);
        if (pass && Map.LevelIndex < Map.LevelList.Count && Map.CurrentLevel != stage)
            Host.Until("the next stage starts", () => Map.CurrentLevel!.IsStarted, 3);
    }

    private Core.Level BuildStage(StageShape shape, Transform parent)
    {
        var scene = Host.Scene;
        var root = scene.CreateObject($"Stage {shape.Id}", parent);
        var camera = scene.CreateObject("CameraPoint", root.Transform).Transform;
        camera.LocalPosition = new Vector3(0, 1, -10);
        camera.LocalEulerAngles = new Vector3(5, 0, 0);
        var point = scene.CreateObject("ContestorStartPoint", root.Transform);
        point.Transform.LocalPosition = new Vector3(-1.5f, 1, 0);
        var goal = scene.CreateObject("Goal", root.Transform);
        var course = scene.CreateObject("Course", root.Transform);
        var obstacles = new Obstacle[shape.Obstacles];
        for (int i = 0; i < shape.Obstacles; i++)
        {
            var go = scene.CreateObject($"Obstacle{i}", course.Transform);
            go.Transform.LocalPosition = new Vector3(i, 0, 0);
            obstacles[i] = go.AddComponent<Obstacle>().Set("m_startPosition", new Vector3(i, 0, 0)).Set("m_endPosition", new Vector3(i, 1, 0));
        }
        var instructions = scene.CreateObject("Instructions", root.Transform);
        var manager = instructions.AddComponent<UIInstructionManager>()
            .Set("m_uiInstructionPrefab", StageRig.MarkerTemplate(false).GetComponent<UIStepInstruction>()!);
        var ball = shape.HeldBall ? StageRig.BallTemplate<Contestor_Lever>() : StageRig.BallTemplate();
        var level = root.AddComponent<Core.Level>();
        level.SetAuthoringDefaults();
        level.Set("m_levelID", shape.Id).Set("m_levelOffset", new Vector3(0, shape.OffsetY, 0)).Set("m_levelGoal", goal)
            .Set("m_contestorPrefab", ball.GetComponent<Contestor>()!).Set("m_instructionManager", manager)
            .Set("m_instructionDatas", new[] { new InstructionData(shape.Obstacles, obstacles[0].Transform) });
        return level;
    }

    public void Dispose()
    {
        Side.Dispose();
        Host.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
