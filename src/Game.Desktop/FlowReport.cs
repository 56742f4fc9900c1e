using Core;
using Core.UI;
using Engine;

namespace Snapcourse.Desktop;

/// <summary>
/// Tells a scripted run what the player would see, one line each time it changes: <c>screen NAME</c> (the current
/// screen), <c>loading on|off</c>, <c>message TEXT</c> (a message box raised), <c>stage started ID map N place K</c>
/// (a stage takes taps), <c>result pass|fail K</c> (a map's result, with the failed stage's place). The window tests
/// wait for these lines.
/// </summary>
public sealed class FlowReport : Behaviour
{
    private Action<string> _report = _ => { };
    private string? _screen;
    private bool _loading;
    private bool _message;
    private bool _started;
    private bool _result;

    public void Setup(Action<string> report) => _report = report;

    protected override void LateUpdate()
    {
        if (UIManager.Instance is not { } ui) return;
        var screen = ui.CurrentScreen?.GetType().Name ?? "none";
        if (screen != _screen) _report($"screen {_screen = screen}");

        bool loading = ui.GetUIScreen<UILoading>()?.IsShowed ?? false;
        if (loading != _loading) _report($"loading {((_loading = loading) ? "on" : "off")}");

        var box = ui.GetUIScreen<UIMessage>();
        bool message = box?.IsShowed ?? false;
        if (message && !_message) _report($"message {box!.ContentText.Replace('\n', ' ')}");
        _message = message;

        if (MapManager.Instance is not { } map) return;
        bool started = map.IsGameStart;
        if (started && !_started && map.CurrentLevel is { } stage)
            _report($"stage started {stage.ID} map {map.CurrentMapIndex} place {map.LevelIndex}");
        _started = started;

        var ingame = ui.GetUIScreen<UIIngame>();
        bool result = ingame is not null && ingame.IsShowed && ingame.ResultShown;
        if (result && !_result) _report(ingame!.ResultPassed ? "result pass -1" : $"result fail {map.LevelIndex}");
        _result = result;
    }
}
