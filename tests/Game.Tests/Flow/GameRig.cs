using System.Numerics;
using Core;
using Core.Desktop;
using Core.UI;
using Core.Utility;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Physics;
using Engine.Services;
using Game.Tests.GameData;
using Game.Tests.LevelPlay;

namespace Game.Tests.Flow;

/// <summary>
/// The whole game on a headless host, as the program starts it: the game's scene with its stages, managers and screens,
/// the bundled documents, and the desktop's advertising side (interstitials off). Taps go through the real input path:
/// the tap area of the in-game screen, the screen manager, the game manager, the map manager.
/// </summary>
public sealed class GameRig : IDisposable
{
    public const string SceneFile = StageSceneLoader.MainScene;

    /// <summary>Screen pixels of a tap on the tap area, clear of every button.</summary>
    public static readonly Vector2 TapPoint = new(540, 700);

    public GameRig(string sceneFile = SceneFile)
    {
        Folder = Directory.CreateTempSubdirectory("game-rig-").FullName;
        Host = new HeadlessHost();
        var scene = Host.Scene;
        PhysicsWorld.Install(scene);
        Prefs = new Preferences(Path.Combine(Folder, "prefs.json"), scene.Log);
        GameBoot.Prepare(scene, Prefs, new PlatformBridge());
        var loader = new ContentLoader(StageScene.ContentFolder());
        ContentTypes.Register(typeof(MapManager).Assembly);
        var overlay = loader.LoadScene("prefabs/desktop_ads.json", scene)[0].GetComponent<DesktopAdOverlay>()!;
        Side = DesktopPlatformSide.Install(scene, scene.Services.Get<PlatformBridge>(), overlay,
            new DesktopAdSettings { InterstitialsEnabled = false }, Path.Combine(Folder, "analytics.jsonl"));

        // The managers download at their start, in the first frame: point them at the checkout's documents before.
        StageSceneLoader.Load(scene, loader, sceneFile);
        var documents = new Uri(BundledDocuments.Folder + "/").AbsoluteUri;
        scene.FindObjectOfType<MapManager>()!.DataBaseUrlOverride = documents;
        scene.FindObjectOfType<WalletManager>()!.GoldDataUrlOverride = documents + "leveldata.json";
        Map = scene.FindObjectOfType<MapManager>()!;
        Ui = scene.FindObjectOfType<UIManager>()!;
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public Preferences Prefs { get; }
    public DesktopPlatformSide Side { get; }
    public MapManager Map { get; }
    public UIManager Ui { get; }
    public UIIngame Ingame => Ui.GetUIScreen<UIIngame>()!;

    /// <summary>Runs frames (with real time passing for the downloads) until the menu shows.</summary>
    public async Task Loaded()
    {
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        while (Ui.CurrentScreen is not UIMenu || Map.LevelDatas is null)
        {
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("The game never reached its menu.");
            Host.Step();
            await Task.Delay(1);
        }
    }

    /// <summary>Plays the stage, which has just started, by its authored solution, with taps on the tap area.</summary>
    public void PlaySolution(Level stage)
    {
        var player = new SolutionPlayer(stage, Host.Scene.Time.Elapsed);
        double giveUp = Host.Scene.Time.Elapsed + 15;
        while (!player.Done && Host.Scene.Time.Elapsed < giveUp)
        {
            if (player.TapDue(Host.Scene.Time.Elapsed)) Host.Tap(TapPoint);
            Host.Step();
        }
    }

    public void Dispose()
    {
        Side.Dispose();
        Host.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
