/*
 * Drives the UI manager loaded from the game's UI prefab and checks which screens are up after
 * each call. Main screens replace one another through ShowScreen, which also updates the current
 * and previous screen, while loading, dialog, message and debug screens lie over them, each with
 * its own rule for surviving a switch. The constructor loads a new scene for each test, so a test
 * may cut or extend the manager's screen list freely. Key presses and animations need host steps;
 * most other effects are read straight after the call.
 */
using Core;
using Core.UI;
using Core.Utility;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Services;
using Engine.UI;
using Game.Tests.Flow;
using Game.Tests.GameData;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.UI;

/// <summary>The screen manager and the small screens, on the game's own screen files, with no map being played.</summary>
public sealed class ScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly UIManager _ui;

    public ScreenTests()
    {
        // The preferences must be registered before the scene is loaded and stepped, so the
        // screens can find them. The random file name keeps tests from reading each other's saved
        // settings.
        _host.Scene.Services.Set(new Preferences(Path.Combine(Path.GetTempPath(), $"screens-{Guid.NewGuid():N}.json"), _host.Scene.Log));
        var loader = new ContentLoader(StageScene.ContentFolder());
        // The game's component types have to be registered before LoadScene, which creates them
        // from the prefab file.
        ContentTypes.Register(typeof(MapManager).Assembly);
        _ui = loader.LoadScene("prefabs/ui/game_ui.json", _host.Scene)[0].GetComponent<UIManager>()!;
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private T Screen<T>() where T : UIScreen => _ui.GetUIScreen<T>()!;

    [Fact]
    public void A_switch_shows_one_main_screen_and_remembers_the_previous_one_and_overlays_change_neither()
    {
        _ui.ShowScreen<UIMenu>();
        _ui.ShowScreen<UIIngame>();
        Assert.Same(Screen<UIIngame>(), _ui.CurrentScreen);
        Assert.Same(Screen<UIMenu>(), _ui.PreviousScreen);
        Assert.False(Screen<UIMenu>().IsShowed);

        _ui.OnLoadingStatus(true);
        _ui.OnShowDialogBox("Title", "Message", "Close");
        Assert.True(Screen<UILoading>().IsShowed && Screen<UIDialog>().IsShowed && Screen<UIIngame>().IsShowed);
        Assert.Same(Screen<UIIngame>(), _ui.CurrentScreen);
        Assert.Same(Screen<UIMenu>(), _ui.PreviousScreen);

        // Showing the current screen again counts as a full switch: it becomes its own previous
        // screen, and the open loading and dialog overlays are closed.
        _ui.ShowScreen<UIIngame>();                           // the same screen again: hidden and shown anew
        Assert.Same(Screen<UIIngame>(), _ui.PreviousScreen);
        Assert.False(Screen<UILoading>().IsShowed || Screen<UIDialog>().IsShowed);

        _ui.OnLoadingStatus(false);
        _ui.OnLoadingStatus(false);
        Assert.False(Screen<UILoading>().IsShowed);

        // Removing the screen from the manager's list stands for a scene that lacks it. The
        // request still hides the current screen, and CurrentScreen becomes null instead of
        // keeping the old one.
        _ui.Set("m_screens", _ui.Get<UIScreen[]>("m_screens").Where(s => s is not UIMap).ToArray());
        _ui.ShowScreen<UIMap>();                              // no such screen in the scene: nothing is left current
        Assert.Null(_ui.CurrentScreen);
        Assert.False(Screen<UIIngame>().IsShowed);
    }

    [Fact]
    public void The_debug_screen_stays_through_every_switch_and_F3_shows_and_hides_it()
    {
        var debug = Screen<UIDebug>();
        // Text sent while the screen is hidden is kept but does not open it; the same text is read
        // once the key has shown the screen.
        _ui.Debug("id = 1");
        Assert.False(debug.IsShowed);
        // A player's F3 does nothing; the program allows it for designers.
        _host.PressKey(UIDebug.TOGGLE_KEY);
        _host.Step(2);
        Assert.False(debug.IsShowed);
        debug.ToggleAllowed = true;

        _host.PressKey(UIDebug.TOGGLE_KEY);
        _host.Step(2);
        _ui.ShowScreen<UIMenu>();
        _ui.ShowScreen<UIShop>();
        Assert.True(debug.IsShowed);
        Assert.Equal("id = 1", debug.Get<TextLabel>("m_content").Text);

        _host.PressKey(UIDebug.TOGGLE_KEY);
        _host.Step(2);
        Assert.False(debug.IsShowed);
    }

    [Fact]
    public void A_message_box_raised_again_by_its_own_action_shows_again_and_survives_a_switch_until_answered()
    {
        var box = Screen<UIMessage>();
        int retries = 0;
        // Raises the box again from inside the box's own button action, once. The first press
        // makes retries 1 and shows "again"; the second makes it 2 and raises nothing, so the box
        // closes.
        void Retry()
        {
            retries++;
            if (retries < 2) _ui.OnShowMessageBox("ERROR", "again", "Try Again", Retry);
        }
        _ui.ShowScreen<UIMenu>();
        _ui.OnShowMessageBox("ERROR", "first", "Try Again", Retry);
        Assert.Equal("Try Again", box.Get<Button>("m_button").GetComponentInChildren<TextLabel>()!.Text);

        // The new message arrives while this press is still being handled. A box that hid itself
        // after running its action would close that message too.
        box.OnButtonPressed();
        Assert.True(box.IsShowed);
        Assert.Equal("again", box.ContentText);

        _ui.ShowScreen<UIIngame>();                            // a switch does not drop an unanswered error
        Assert.True(box.IsShowed);
        Assert.Same(Screen<UIIngame>(), _ui.CurrentScreen);

        box.OnButtonPressed();
        Assert.False(box.IsShowed);
        Assert.Equal(2, retries);
    }

    [Fact]
    public void Dialogs_put_the_first_text_on_the_no_button_and_the_one_button_form_keeps_the_earlier_action_out_of_reach()
    {
        var dialog = Screen<UIDialog>();
        var yes = dialog.Get<Button>("m_yesButton");
        var no = dialog.Get<Button>("m_noButton");
        var gold = dialog.Get<GameObject>("m_goldBox");
        int ran = 0;

        // The count in ran shows which actions were run: three dialogs in this test carry one, and
        // just the last is answered with yes.
        _ui.OnShowDialogBox_WithGoldBox("Skip Level?", "It costs", "NO", "YES", 100, () => ran++);
        Assert.Equal("NO", no.GetComponentInChildren<TextLabel>()!.Text);
        Assert.Equal("YES", yes.GetComponentInChildren<TextLabel>()!.Text);
        Assert.True(gold.ActiveSelf);
        Assert.Equal("100", gold.GetComponentInChildren<TextLabel>()!.Text);

        _ui.OnShowDialogBox("Ads Reward", "Watch?", "NO", "YES", () => ran++);
        Assert.False(gold.ActiveSelf);

        _ui.OnShowDialogBox("No Ads Available", "Oops", "Close");
        Assert.True(no.GameObject.ActiveInHierarchy);
        Assert.False(yes.GameObject.ActiveInHierarchy);
        Assert.Equal("Close", no.GetComponentInChildren<TextLabel>()!.Text);
        // The yes button is inactive now, so its label is found only with includeInactive. It
        // still holds the earlier text, because the one-button form hides the button without
        // rewriting it.
        Assert.Equal("YES", yes.GetComponentInChildren<TextLabel>(includeInactive: true)!.Text);
        no.Click();
        Assert.False(dialog.IsShowed);
        Assert.Equal(0, ran);

        // The two-button form must bring the yes button back after the one-button form hid it. One
        // click then gives ran = 1, so the actions of the earlier dialogs were replaced, not added
        // up.
        _ui.OnShowDialogBox("Again", "Now?", "NO", "YES", () => ran++);
        Assert.True(yes.GameObject.ActiveInHierarchy);
        yes.Click();
        Assert.False(dialog.IsShowed);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void The_loading_indicator_stays_up_until_the_last_of_the_loaders_that_raised_it_is_done()
    {
        _ui.OnLoadingStatus(true);                            // the gold document
        _ui.OnLoadingStatus(true);                            // the map document, read at the same time
        _ui.OnLoadingStatus(false);                           // the gold arrives first
        Assert.True(Screen<UILoading>().IsShowed);
        _ui.OnLoadingStatus(false);
        Assert.False(Screen<UILoading>().IsShowed);
        // The count of loaders stops at zero. If it fell to -1 here, the next raise would only
        // bring it back to 0 and the indicator would stay hidden.
        _ui.OnLoadingStatus(false);                           // one too many does not leave a debt for the next loader
        _ui.OnLoadingStatus(true);
        Assert.True(Screen<UILoading>().IsShowed);
    }

    [Fact]
    public void The_loading_ring_fills_clockwise_then_empties_the_other_way_in_one_over_speed_seconds_each()
    {
        var loading = Screen<UILoading>();
        // At speed 0.5 each direction takes 1 / 0.5 = 2 seconds. The checks fall at about 1.0 s
        // (half full), 2.1 s (turned), 3.1 s (emptying, near 0.45) and 4.2 s (turned back). The
        // extra tenths carry the clock past each turn, so no check depends on a frame landing
        // exactly on it.
        loading.Set("m_speed", 0.5f);
        var ring = loading.Get<Image>("m_loading");
        _ui.OnLoadingStatus(true);
        Assert.Equal(0f, ring.FillAmount);

        _host.StepSeconds(1.0);
        Assert.Equal(0.5f, ring.FillAmount, 1);
        Assert.True(ring.FillClockwise);
        _host.StepSeconds(1.1);
        Assert.False(ring.FillClockwise);
        _host.StepSeconds(1.0);
        Assert.InRange(ring.FillAmount, 0.4f, 0.55f);
        _host.StepSeconds(1.1);
        Assert.True(ring.FillClockwise);

        _ui.OnLoadingStatus(false);
        float held = loading.Counter;
        _host.StepSeconds(0.5);
        Assert.Equal(held, loading.Counter);                 // a hidden ring does not move
        // Raising the indicator again restarts the ring from zero instead of going on from the
        // held value.
        _ui.OnLoadingStatus(true);
        Assert.Equal(0f, loading.Counter);
    }

    [Fact]
    public void The_win_effect_plays_on_a_pass_also_without_an_in_game_screen()
    {
        var effect = _host.Scene.CreateObject("Confetti").AddComponent<ParticleEffect>();
        _ui.Set("m_winGameEffect", effect);
        _ui.Set("m_screens", _ui.Get<UIScreen[]>("m_screens").Where(s => s is not UIIngame).ToArray());

        // The failed result comes first, while the effect has never played, so the check cannot be
        // confused by an effect still running from the pass.
        _ui.OnShowGameResult(false, 1);
        Assert.False(effect.IsPlaying);
        _ui.OnShowGameResult(true, -1);
        Assert.True(effect.IsPlaying);
    }

    [Fact]
    public void Of_two_screens_of_one_class_the_one_listed_first_is_used()
    {
        // The copy is a complete second menu under the same parent, appended after the first, so
        // position in the list is what decides between them. The copy must also stay hidden, or
        // two menus would show at once.
        var second = EngineObject.Instantiate(Screen<UIMenu>().GameObject, _ui.Transform).GetComponent<UIMenu>()!;
        _ui.Set("m_screens", _ui.Get<UIScreen[]>("m_screens").Append(second).ToArray());

        _ui.ShowScreen<UIMenu>();

        Assert.NotSame(second, _ui.GetUIScreen<UIMenu>());
        Assert.True(_ui.GetUIScreen<UIMenu>()!.IsShowed);
        Assert.False(second.IsShowed);
    }
}
