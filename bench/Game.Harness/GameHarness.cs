using System.Numerics;
using Core;
using Core.Desktop;
using Core.UI;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Services;
using Engine.UI;

namespace Game.Harness;

/// <summary>
/// The whole game on a headless host, as the program starts it: the game's scene with its stages, managers and screens,
/// the bundled documents, the desktop's advertising side (interstitials off), the bundled fonts with every label laid
/// out, and a renderer that builds the world's draw list every frame as the window's would before it reaches the GPU.
/// The frame benchmarks, the allocation test and the soak all run the game through it.
/// </summary>
public sealed class GameHarness : IDisposable
{
    /// <summary>Screen pixels of a tap on the in-game screen's tap area, clear of every button.</summary>
    public static readonly Vector2 TapPoint = new(540, 700);

    /// <param name="seed">Seeds what the game draws at random (the sky's clouds, the cuts' directions); from the clock
    /// when null, as in the game.</param>
    public GameHarness(int? seed = null)
    {
        Folder = Directory.CreateTempSubdirectory("game-harness-").FullName;
        var content = ContentRoot.Find();
        // The game's log file leaves debug lines out, so the game builds none; a harness that kept them would count
        // per-frame diagnostics the player's game never makes.
        Host = new HeadlessHost(logLevel: LogLevel.Message);
        var scene = Host.Scene;
        PhysicsWorld.Install(scene);
        var fonts = UiSystem.For(scene).Fonts;
        fonts.Folder = Path.Combine(content, "fonts");
        fonts.Log = scene.Log;
        // The window renders new glyphs in the background; here they are ready at once, so labels cost what they do
        // once their glyphs are in.
        fonts.Atlas.Synchronous = true;
        Draws = new DrawListRenderer();
        scene.Renderer = Draws;

        if (seed is { } s) scene.Services.Set(new RandomSource(s));
        Prefs = new Preferences(Path.Combine(Folder, "prefs.json"), scene.Log);
        GameBoot.Prepare(scene, Prefs, new PlatformBridge());
        var loader = new ContentLoader(content);
        ContentTypes.Register(typeof(MapManager).Assembly);
        var overlay = loader.LoadScene("prefabs/desktop_ads.json", scene)[0].GetComponent<DesktopAdOverlay>()!;
        Side = DesktopPlatformSide.Install(scene, scene.Services.Get<PlatformBridge>(), overlay,
            new DesktopAdSettings { InterstitialsEnabled = false }, Path.Combine(Folder, "analytics.jsonl"));

        // The managers download at their start, in the first frame: point them at the bundled documents before.
        StageSceneLoader.Load(scene, loader);
        var documents = new Uri(Path.Combine(content, "remote") + "/").AbsoluteUri;
        Map = scene.FindObjectOfType<MapManager>()!;
        Map.DataBaseUrlOverride = documents;
        Wallet = scene.FindObjectOfType<WalletManager>()!;
        Wallet.GoldDataUrlOverride = documents + "leveldata.json";
        Ui = scene.FindObjectOfType<UIManager>()!;
    }

    /// <summary>A temporary folder for the preferences and the analytics file, removed with the harness.</summary>
    public string Folder { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public Preferences Prefs { get; }
    public DesktopPlatformSide Side { get; }
    public MapManager Map { get; }
    public WalletManager Wallet { get; }
    public UIManager Ui { get; }
    public DrawListRenderer Draws { get; }
    public UIIngame Ingame => Ui.GetUIScreen<UIIngame>()!;

    /// <summary>Seconds of game time so far.</summary>
    public double Now => Scene.Time.Elapsed;

    /// <summary>Runs frames, with real time passing for the downloads, until the menu shows with both documents read
    /// and the wallet's prices known.</summary>
    /// <exception cref="TimeoutException">The game did not get there in 30 s.</exception>
    public GameHarness Loaded()
    {
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        while (Ui.CurrentScreen is not UIMenu || Map.LevelDatas is null || !HasPrices())
        {
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("The game never reached its menu.");
            Host.Step();
            Thread.Sleep(1);
        }
        return this;
    }

    private bool HasPrices()
    {
        try { Wallet.GetGoldTransactionFor(ETransaction.GAME_SKIP, WalletManager.GAME_SKIP_DEFAULT); return true; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Every stage of the game's scene.</summary>
    public Level[] Stages => Scene.FindObjectsOfType<Level>(includeInactive: true);

    /// <summary>The stage that holds the most: colliders and bodies (what the physics steps), then objects.</summary>
    public Level BusiestStage() => Stages.OrderByDescending(Weight).ThenBy(s => s.ID).First();

    /// <summary>What a stage holds as authored: (colliders and bodies, objects).</summary>
    public static (int Physical, int Objects) Weight(Level stage) =>
        (stage.GetComponentsInChildren<Collider>(includeInactive: true).Length
         + stage.GetComponentsInChildren<Rigidbody>(includeInactive: true).Length,
         stage.GetComponentsInChildren<Transform>(includeInactive: true).Length);

    /// <summary>The map that puts <paramref name="stage"/> first, else the one that puts it earliest, and its place
    /// there.</summary>
    /// <exception cref="InvalidOperationException">No map lists the stage.</exception>
    public (int Map, int Place) MapOf(Level stage)
    {
        var maps = Map.MapData ?? throw new InvalidOperationException("The maps have not been read yet.");
        var found = maps.Select((m, i) => (Map: i, Place: Array.IndexOf(m.levels, stage.ID)))
            .Where(x => x.Place >= 0).OrderBy(x => x.Place).ThenBy(x => x.Map).ToArray();
        return found.Length > 0 ? found[0] : throw new InvalidOperationException($"No map lists stage {stage.ID}.");
    }

    /// <summary>When set, what a real renderer holds on the GPU (meshes, textures), counted instead of the draw list's
    /// distinct meshes and textures.</summary>
    public Func<(int Meshes, int Textures)>? GpuHeld { get; set; }

    /// <summary>What the game holds that a leak would grow: physics bodies and colliders, meshes and textures on the
    /// GPU (the real renderer's count when <see cref="GpuHeld"/> is set, else what the draw list would keep there, the
    /// glyph atlas counted as one), objects in the scene.</summary>
    public Holdings Held()
    {
        var physics = (PhysicsWorld)Scene.Physics!;
        var (meshes, textures) = GpuHeld?.Invoke() ?? (Draws.DistinctMeshes(), Draws.DistinctTextures() + 1);
        return new Holdings(physics.BodyCount, physics.ColliderCount, meshes, textures, Scene.AllObjects().Count());
    }

    public void Dispose()
    {
        Side.Dispose();
        Host.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
