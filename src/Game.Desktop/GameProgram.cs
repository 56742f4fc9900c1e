using Core;
using Core.Desktop;
using Engine.Content;
using Engine.Desktop;
using Engine.Services;

namespace Snapcourse.Desktop;

/// <summary>
/// The game on the desktop: the player's saved preferences, the desktop's stand-in for the phone's advertising and
/// analytics side (its overlays in the window, as the build settings say), then the game's scene, which starts at its
/// loading indicator and menu. Scripted runs also report what the game shows (<see cref="FlowReport"/>).
/// </summary>
public sealed class GameProgram : DesktopProgram
{
    /// <summary>The desktop's advertisements, drawn over the game.</summary>
    public const string AdsOverlay = "prefabs/desktop_ads.json";

    public override string Name => "Snapcourse";

    private SceneContent? _main;
    private bool _debug;

    public override string Usage => """
          --debug                 designer's tools: F3 shows the stage's tuning
        """;

    public override bool ReadSwitch(string name, Func<string> value)
    {
        if (name != "--debug") return false;
        _debug = true;
        return true;
    }
    private SceneContent? _overlay;

    public override void Prepare(DesktopHost host)
    {
        // The menu's music starts in the first frame, muted or not (the player may unmute): the device opens meanwhile,
        // once there is a window to play for.
        host.WhenDisplayReady(AudioService.OpenEarly);
        // The loading indicator's and the menu's labels read every font of the game in their first frames.
        var fonts = Path.Combine(host.ContentRoot, "fonts");
        if (Directory.Exists(fonts))
            foreach (var font in Directory.EnumerateFiles(fonts, "*.ttf")) Engine.UI.Font.ReadEarly(font);
        // The documents are read, and the physics world built and stepped, on the main thread in the first frames; their
        // first use is costly, and this thread's reading below keeps only one of the idle cores busy while the window opens.
        _ = Task.Run(DocumentReader.WarmUp);
        _ = Task.Run(Engine.Physics.PhysicsWorld.WarmUp);
        var loader = new ContentLoader(host.ContentRoot);
        _main = StageSceneLoader.Read(loader);
        _overlay = loader.ReadScene(AdsOverlay);
        StartupTrace.Mark("read");
    }

    public override void Setup(DesktopHost host)
    {
        var scene = host.Scene;
        GameBoot.Prepare(scene, Preferences.OpenDefault(scene.Log));
        StartupTrace.Mark("preferences");
        StageSceneLoader.Add(scene, _main ?? throw new InvalidOperationException("Setup ran before Prepare."));
        StartupTrace.Mark("scene");
        if (_debug && scene.FindObjectOfType<Core.UI.UIDebug>(includeInactive: true) is { } tuning) tuning.ToggleAllowed = true;
        var overlay = ContentLoader.AddScene(_overlay!, scene)[0].GetComponent<DesktopAdOverlay>()
                      ?? throw new ContentException(AdsOverlay, "", null, "the file has no DesktopAdOverlay");
        StartupTrace.Mark("overlay");
        DesktopPlatformSide.Install(scene, scene.Services.Get<PlatformBridge>(), overlay, DesktopAdSettings.FromBuild(scene.Log));
        if (host.Options.Scripted) scene.CreateObject("Flow Report").AddComponent<FlowReport>().Setup(host.Report, host.CountReporting);
    }
}
