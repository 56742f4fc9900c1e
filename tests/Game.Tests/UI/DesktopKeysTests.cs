/*
 * Drives the game through key presses alone wherever a key is under test, and checks which screen,
 * dialog or callback answers. The tests build a flow scene with one map of one stage, wait for it
 * to load, then press keys and step the host so the game can react. Screen changes that take
 * longer are awaited by pumping until a condition holds. What Enter and Escape do depends on what
 * is showing, so the order of the presses within a test matters.
 */
using Core.UI;
using Engine;
using Engine.Services;
using Game.Tests.Flow;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.UI;

/// <summary>The desktop's keys on the game's screens: Escape is back (an overlay first), Enter the default button.</summary>
public sealed class DesktopKeysTests
{
    /// <summary>
    /// Stands in for the platform's application service and counts quit requests, so a test can see
    /// one without the process ending.
    /// </summary>
    private sealed class App : IApplication
    {
        public int Quits;
        public void Quit() => Quits++;
    }

    /// <summary>
    /// Steps three frames after the key, so the press is handled before the caller looks at the
    /// result.
    /// </summary>
    private static void Press(FlowScene flow, Key key)
    {
        flow.Host.PressKey(key);
        flow.Host.Step(3);
    }

    [Fact]
    public async Task Escape_in_a_level_closes_a_dialog_first_then_leaves_by_the_back_flow_for_the_screen_it_came_from()
    {
        using var flow = new FlowScene(FlowDocuments.Maps([1]), FlowDocuments.Levels([1]), [new(1, 3)]);
        await flow.Loaded();
        flow.Ui.GetUIScreen<UIMenu>()!.OnPlayButtonPressed();
        flow.Host.Until("the stage starts", () => flow.Map.LevelList[0].IsStarted, 2);

        // Skipping a level opens a dialog over the running stage, which gives the first Escape
        // something to close.
        flow.Ingame.OnSkipLevelPressed();
        flow.Host.Step();                                                 // drawn, so the player sees it
        Press(flow, Key.Escape);
        Assert.False(flow.Dialog.IsShowed);
        Assert.Same(flow.Ingame, flow.Ui.CurrentScreen);                 // the dialog only, not the level

        // With no dialog left, the same key now leaves the level. The return to the menu does not
        // finish within the press, hence the pump.
        Press(flow, Key.Escape);
        await flow.Pump(() => flow.Ui.CurrentScreen is UIMenu);
        Assert.False(flow.Map.LevelList[0].GameObject.ActiveSelf);        // the map is cleared, as by the back button
    }

    [Fact]
    public async Task Enter_plays_from_the_menu_replays_after_a_failure_and_presses_a_dialogs_yes_or_its_only_button()
    {
        using var flow = new FlowScene(FlowDocuments.Maps([1]), FlowDocuments.Levels([1]), [new(1, 2)]);
        await flow.Loaded();
        Press(flow, Key.Enter);
        Assert.Same(flow.Ingame, flow.Ui.CurrentScreen);
        var stage = flow.Map.LevelList[0];
        flow.Host.Until("the stage starts", () => stage.IsStarted, 2);

        // With a stage running, Enter and Space each count as one tap, which makes the progress of
        // 2 checked below. They do not act as a default button here.
        Press(flow, Key.Enter);                                           // a keyboard tap during play
        Press(flow, Key.Space);
        Assert.Equal(2, flow.Ingame.CurrentProgress);
        flow.Play(stage, pass: false);
        Assert.True(flow.Ingame.ResultShown);
        Press(flow, Key.Enter);                                           // replay (through the interstitial)
        // Waits for both conditions, since the result must be gone as well as the stage running
        // before the progress can read 0.
        await flow.Pump(() => flow.Map.LevelList[0].IsStarted && !flow.Ingame.ResultShown);
        Assert.Equal(0, flow.Ingame.CurrentProgress);

        int yes = 0;
        flow.Ui.OnShowDialogBox("Ads Reward", "Watch?", "NO", "YES", () => yes++);
        flow.Host.Step();                                                 // drawn, so the player sees it
        Press(flow, Key.Enter);
        Assert.Equal(1, yes);
        // This dialog has one button and no callback. Enter must close it and leave the count at
        // 1; a count of 2 would mean the previous dialog's action was still attached.
        flow.Ui.OnShowDialogBox("No Ads Available", "Oops", "Close");
        flow.Host.Step();
        Press(flow, Key.Enter);
        Assert.False(flow.Dialog.IsShowed);
        Assert.Equal(1, yes);                                             // the old action stays out of reach
    }

    [Fact]
    public async Task Escape_on_the_menu_asks_before_quitting_and_no_keeps_the_game()
    {
        using var flow = new FlowScene(FlowDocuments.Maps([1]), FlowDocuments.Levels([1]), [new(1, 2)]);
        var app = new App();
        // Registered before loading, so the counting service is in place before any key can ask to
        // quit.
        flow.Host.Scene.Services.Set<IApplication>(app);
        await flow.Loaded();

        Press(flow, Key.Escape);
        Assert.True(flow.Dialog.IsShowed);
        Assert.Equal(UIMenu.QUIT_TITLE, flow.Dialog.Get<Engine.UI.TextLabel>("m_titleTMP").Text);
        Press(flow, Key.Escape);                                          // Escape again is "no"
        Assert.False(flow.Dialog.IsShowed);
        Assert.Equal(0, app.Quits);
        Assert.Same(flow.Ui.GetUIScreen<UIMenu>(), flow.Ui.CurrentScreen);

        // Opens the question afresh and answers yes with Enter. The count was still 0 after the
        // earlier "no", so exactly 1 shows that only this answer quits.
        Press(flow, Key.Escape);
        Press(flow, Key.Enter);
        Assert.Equal(1, app.Quits);
    }
}
