using Core;
using Core.UI;
using Engine;

namespace Snapcourse.Desktop;

/// <summary>
/// Tells a scripted run what the player would see, one line each time it changes: <c>screen NAME</c> (the current
/// screen), <c>loading on|off</c>, <c>message TEXT</c> (a message box raised), <c>stage started ID map N place K at
/// T</c> (a stage takes taps, at T seconds of game time), <c>clock T</c> (every frame while a stage takes taps),
/// <c>taps N</c> (the taps counted on the progress bar), <c>result pass|fail K</c> (a map's result, with the failed
/// stage's place), <c>focus NAME</c> (the focus ring moved to the button NAME, or <c>focus none</c> when it went away). The
/// window tests wait for these lines and time their taps by the game's clock, which a loaded machine
/// slows (frames are capped at a tenth of a second each).
/// </summary>
public sealed class FlowReport : Behaviour
{
    private Action<string> _report = _ => { };
    private Action<long> _spent = _ => { };
    private string? _screen;
    private bool _loading;
    private bool _message;
    private bool _started;
    private bool _result;
    private int _taps;
    private string? _focus;
    private string? _praise;

    /// <param name="report">Writes a line.</param>
    /// <param name="spent">Told what each look allocated: the lines are the script's, not the game's garbage.</param>
    public void Setup(Action<string> report, Action<long> spent)
    {
        _report = report;
        _spent = spent;
    }

    protected override void LateUpdate()
    {
        long start = GC.GetAllocatedBytesForCurrentThread();
        try { Look(); }
        finally { _spent(GC.GetAllocatedBytesForCurrentThread() - start); }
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

        var box = ui.GetUIScreen<UIMessage>();
        bool message = box?.IsShowed ?? false;
        if (message && !_message) _report($"message {box!.ContentText.Replace('\n', ' ')}");
        _message = message;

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
