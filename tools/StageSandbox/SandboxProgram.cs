/*
 * Runs the stage sandbox as a desktop program: it reads the sandbox's own switches into fields,
 * then builds the scene objects that drive the session. `ReadSwitch` has to run before `Setup`,
 * which hands the chosen scene and stage to `SandboxControls`. From then on the controls load the
 * game's scene, answer the keys and reload on saves, while this class only adds the ad overlay,
 * the key hint and, in scripted runs, a flow report.
 */
using System.Globalization;
using Core;
using Core.Desktop;
using Engine;
using Engine.Content;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Services;
using Engine.UI;

namespace StageSandbox;

/// <summary>The sandbox on the desktop: which scene and stage to open, and the keys handed to
/// <see cref="SandboxControls"/>.</summary>
public sealed class SandboxProgram : DesktopProgram
{
    private string _scene = StageSceneLoader.MainScene;
    /// <summary>
    /// Counted from 1, as typed on the command line; `Setup` turns it into a place from 0.
    /// </summary>
    private int _stage = 1;
    private string? _content;

    public override string Name => "StageSandbox";

    public override string Title => "Stage sandbox";

    public override string LogFileName => "sandbox.log";

    public override string Usage => """
          --scene FILE            scene inside the content folder (default scenes/main.json)
          --stage N               stage to open first, from 1 (default 1)
          --content DIR           content folder (default: the one next to the program or above it)
        """;

    public override string Notes => """
        keys: Left/Right or 1-9 pick a stage, R replays it, Space or a click taps, P plays its authored solution,
        S opens the shop, M the zig-zag map of every bundled map (a node plays it), V steps what a rewarded video gets (available, none with a retry, none).
        Saving a file under the content folder reloads the scene and replays the current stage. The sandbox keeps its
        own saved progress and shows no interstitials.
        """;

    /// <summary>
    /// Null unless `--content` was given.
    /// </summary>
    public override string? ContentFolder => _content;

    /// <summary>
    /// Calls `value` only for a switch it knows, so an unknown one returns false with nothing
    /// consumed.
    /// </summary>
    public override bool ReadSwitch(string name, Func<string> value)
    {
        switch (name)
        {
            case "--scene": _scene = value(); return true;
            case "--content": _content = value(); return true;
            case "--stage":
                var text = value();
                // Zero, negative, non-numeric and overflowing text all end in the same exception.
                // A number past the last stage is accepted here and clamped to the last one in
                // `SandboxControls.Load`.
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1)
                    throw new FormatException($"--stage expects a stage number from 1, not '{text}'.");
                _stage = n;
                return true;
            default: return false;
        }
    }

    public override void Setup(DesktopHost host)
    {
        var scene = host.Scene;
        // The sandbox's own progress and gold: a designer's session never touches the player's.
        GameBoot.Prepare(scene, new Preferences(Path.Combine(UserData.Folder, "sandbox-prefs.json"), scene.Log));
        // The component must sit on the first root itself: `SandboxControls.Load` spares a root
        // from destruction by looking for it there.
        var overlay = new ContentLoader(host.ContentRoot).LoadScene("prefabs/desktop_ads.json", scene)[0].GetComponent<DesktopAdOverlay>()
                      ?? throw new ContentException("prefabs/desktop_ads.json", "", null, "the file has no DesktopAdOverlay");
        var side = DesktopPlatformSide.Install(scene, scene.Services.Get<PlatformBridge>(), overlay,
            DesktopAdSettings.FromBuild(scene.Log) with { InterstitialsEnabled = false });
        var sandbox = scene.CreateObject("Sandbox");
        var controls = sandbox.AddComponent<SandboxControls>();
        // Parented to the sandbox object, the one root `Load` spares as its own, so the hint
        // survives.
        AddHint(scene, sandbox.Transform);
        // Must precede `Load`, which reads the content folder and writes to the temporary folder
        // set here. `--stage 3` arrives as 2.
        controls.Setup(host.ContentRoot, _scene, _stage - 1, side);
        // A broken file at start ends the sandbox; later ones are logged and wait for the next save.
        controls.Load(rethrow: true);
        // Created after the load, which would otherwise destroy it with the other roots.
        if (host.Options.Scripted) scene.CreateObject("Flow Report").AddComponent<Snapcourse.Desktop.FlowReport>().Setup(host.Report, host.CountReporting);
    }

    /// <summary>A line under the in-game screen's top bar naming the keys; it stays through reloads.</summary>
    private static void AddHint(Scene scene, Transform parent)
    {
        var canvas = scene.CreateObject("Sandbox Hint", parent);
        canvas.AddComponent<Canvas>().SortOrder = 30;
        var line = scene.CreateObject("Keys", canvas.Transform);
        line.AddComponent<RectTransform>().Place(new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0, -250),
            new System.Numerics.Vector2(1000, 100), new System.Numerics.Vector2(0.5f, 1));
        var text = line.AddComponent<TextLabel>();
        text.Text = "Sandbox · Left/Right or 1-9: stage · R: replay · P: play the solution · S: shop · M: all maps · V: rewarded video's answer · saving a file reloads";
        text.FontSize = 30;
        text.Color = Color.Parse("#1D3557");
    }
}
