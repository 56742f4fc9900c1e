using Core;
using Core.Desktop;
using Core.UI;
using Engine;
using Engine.UI;

namespace Snapcourse.Desktop;

/// <summary>
/// Tells a scripted run what the player would see, one line each time it changes: <c>screen NAME</c> (the current
/// screen), <c>loading on|off</c>, <c>message TEXT</c> (a message box raised or uncovered), <c>no message</c>,
/// <c>dialog TITLE|off</c> (the question box), <c>debug on|off</c> (the designers' debug text), <c>gold N</c> (the
/// wallet's balance changed), <c>stage started ID map N place K at T</c> (a stage takes taps, at T seconds of game
/// time), <c>clock T</c> (every frame while a stage takes taps), <c>taps N</c> (the taps counted on the progress bar),
/// <c>result pass|fail K</c> (a map's result, with the failed stage's place), <c>focus NAME</c> (the focus ring moved to
/// the button NAME, or <c>focus none</c> when it went away), <c>overlay
/// interstitial|closable|video|none</c> (the advertisement over the game, and an interstitial once its countdown lets
/// it close), and <c>still</c> once, after any of these, the screens have stopped moving (every motion that ends by
/// itself has ended and every label's glyphs are drawn). The window tests wait for these lines rather than for a
/// guessed time, and time their taps by the game's clock, which a loaded machine slows (frames are capped at a tenth of
/// a second each). A player's run prints none of them.
/// </summary>
public sealed class FlowReport : Behaviour
{
    private Action<string> _report = _ => { };
    private Action<long> _spent = _ => { };
    private string? _screen;
    private bool _loading;
    private string? _message;
    private bool _started;
    private bool _result;
    private int _taps;
    private string? _dialog;
    private bool _debug;
    private WalletManager? _wallet;
    private int _gold = -1, _goldShown = -1;
    private string _overlay = "none";
    private DesktopAdOverlay? _ads;
    private bool _moved = true;
    private int _settledFrames;
    private string? _focus;
    private string? _praise;
    private bool _warm;

    /// <param name="report">Writes a line.</param>
    /// <param name="spent">Told what each look allocated: the lines are the script's, not the game's garbage.</param>
    public void Setup(Action<string> report, Action<long> spent)
    {
        _report = line =>
        {
            if (line != "still" && !line.StartsWith("clock ", StringComparison.Ordinal)) _moved = true;
            report(line);
        };
        _spent = spent;
    }

    protected override void LateUpdate()
    {
        long start = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            Look();
            Settle();
        }
        finally { _spent(GC.GetAllocatedBytesForCurrentThread() - start); }
    }

    /// <summary>The advertisement over the game, and whether the screens have stopped moving.</summary>
    private void Settle()
    {
        if (!_warm && CutWarmUp.Finished) { _warm = true; _report("cuts warm"); }
        _ads ??= Scene!.FindObjectOfType<DesktopAdOverlay>(includeInactive: true);
        if (_ads is { } ads)
        {
            var overlay = ads.RewardedShown ? "video" : !ads.InterstitialShown ? "none" : ads.InterstitialClosable ? "closable" : "interstitial";
            if (overlay != _overlay) _report($"overlay {_overlay = overlay}");
        }
        bool settled = TweenSystem.For(Scene!).Settled && UiSystem.For(Scene!).Fonts.Atlas.Pending == 0;
        // A label shown this frame asks for its glyphs only when it is drawn, after this: a second settled frame in a
        // row has them asked for.
        _settledFrames = settled ? _settledFrames + 1 : 0;
        if (!settled) _moved = true;
        else if (_moved && _settledFrames >= 2) { _moved = false; _report("still"); }
    }

    private void Look()
    {
        if (UIManager.Instance is not { } ui) return;
        var screen = ui.CurrentScreen?.GetType().Name ?? "none";
        bool newScreen = screen != _screen;
        if (newScreen) _report($"screen {_screen = screen}");
        if (newScreen && ui.CurrentScreen is UIMapV2 mapScreen)
            foreach (var node in mapScreen.GetComponentsInChildren<UIMapNode>())
                if (node.StarsShown > 0) _report($"stars {node.NodeIndex + 1} {node.StarsShown}");

        bool loading = ui.GetUIScreen<UILoading>()?.IsShowed ?? false;
        if (loading != _loading) _report($"loading {((_loading = loading) ? "on" : "off")}");

        var keys = Engine.UI.UiSystem.For(Scene!);
        var focus = keys.FocusVisible && keys.Focused is { IsActiveAndEnabled: true } f ? f.GameObject.Name : "none";
        if (focus != (_focus ?? "none")) _report($"focus {_focus = focus}");

        // A box answered may uncover another at once, and one raised may cover another: each is a new box.
        var box = ui.GetUIScreen<UIMessage>();
        var message = box is { IsShowed: true } ? $"{box.UnansweredContents.Count} {box.ContentText}" : null;
        if (message != _message) _report((_message = message) is null ? "no message" : $"message {box!.ContentText.Replace('\n', ' ')}");

        var question = ui.GetUIScreen<UIDialog>();
        var dialog = question is { IsShowed: true } ? question.TitleText.Replace('\n', ' ') : null;
        if (dialog != _dialog) _report($"dialog {(_dialog = dialog) ?? "off"}");
        bool debug = ui.GetUIScreen<UIDebug>()?.IsShowed ?? false;
        if (debug != _debug) _report($"debug {((_debug = debug) ? "on" : "off")}");

        if (_wallet is null && WalletManager.Instance is { } wallet) (_wallet = wallet).OnGoldChange += gold => _gold = gold;
        if (_gold != _goldShown) _report($"gold {_goldShown = _gold}");

        if (MapManager.Instance is not { } map) return;
        bool started = map.IsGameStart;
        var clock = Time.Elapsed.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        if (started && !_started && map.CurrentLevel is { } stage)
            _report($"stage started {stage.ID} map {map.CurrentMapIndex} place {map.LevelIndex} at {clock}");
        else if (started) _report($"clock {clock}");
        _started = started;

        var ingame = ui.GetUIScreen<UIIngame>();
        int taps = ingame?.CurrentProgress ?? 0;
        if (taps != _taps) _report($"taps {_taps = taps}");
        bool result = ingame is not null && ingame.IsShowed && ingame.ResultShown;
        if (result && !_result) _report(ingame!.ResultPassed ? "result pass -1" : $"result fail {map.LevelIndex}");
        if (result && !_result && ingame!.ResultPassed) _report($"result stars {ingame.LastStars}");
        var praise = ingame?.PraiseShown;
        if (praise is not null && praise != _praise) _report($"praise {praise}");
        _praise = praise;
        _result = result;
    }
}
