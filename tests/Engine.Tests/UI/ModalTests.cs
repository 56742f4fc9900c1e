/*
 * Checks who gets a tap or a key when modal panels and widget groups lie over the game. Stage
 * builds a dialog over a World, which polls the UiSystem in its Update and counts what the UI has
 * left for the game. The tests then press and click through the scene and compare those counts
 * with the log that the buttons write. Steps after a key press are needed for the UI and the World
 * to see it.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class ModalTests
{
    /// <summary>Game code under the UI: counts the taps and backs the UI left for it.</summary>
    private sealed class World : Behaviour
    {
        /// <summary>
        /// The counters only ever grow, so a test compares totals over all its input so far.
        /// </summary>
        public int Taps, Backs;
        protected override void Update()
        {
            var ui = UiSystem.For(Scene!);
            if (ui.GameTapped) Taps++;
            if (ui.GameBack) Backs++;
        }
    }

    /// <summary>A small dialog (no veil) with a yes button, over a stage that fills the window.</summary>
    private static (UiScene Ui, World World, GameObject Dialog, Button Yes, List<string> Log) Stage()
    {
        // The scene is handed to the caller, which has to dispose it.
        var ui = new UiScene();
        var world = ui.Host.Scene.CreateObject("world").AddComponent<World>();
        var log = new List<string>();
        var dialog = ui.Widget("dialog", new(0.5f, 0.5f), Vector2.Zero, new(600, 400));
        dialog.AddComponent<Image>();
        var yes = ui.Button("yes", new(300, 100), new(200, 100), log, dialog);
        dialog.AddComponent<ModalPanel>().DefaultButton = yes;
        // This step lays out the dialog before a test sends its first input.
        ui.Host.Step();
        return (ui, world, dialog, yes, log);
    }

    [Fact]
    public void A_dialog_over_the_stage_takes_every_tap_and_the_stage_gets_them_again_once_it_closes()
    {
        var (ui, world, dialog, _, log) = Stage();
        // A deconstructed tuple cannot be declared with using, so this second name takes on the
        // disposal.
        using var _ui = ui;
        ui.Click(UiScene.Px(100, 100));              // beside the dialog: the stage still gets nothing
        // The yes button is centred 100 units lower and is only 100 high, so this click hits the
        // bare panel.
        ui.Click(UiScene.Px(540, 960));              // on the dialog's panel
        ui.Host.PressKey(Key.Space); ui.Host.Step(3);   // Space presses the default button, no tap for the stage
        Assert.Equal(0, world.Taps);
        Assert.Equal(["yes"], log);

        dialog.SetActive(false);
        ui.Host.Step();
        ui.Click(UiScene.Px(100, 100));
        ui.Host.PressKey(Key.Enter); ui.Host.Step(3);
        // The click and the Enter key count as one tap each, now that no panel takes them.
        Assert.Equal(2, world.Taps);
        Assert.Equal(["yes"], log);
    }

    [Fact]
    public void Escape_closes_the_top_overlay_first_and_reaches_the_game_only_when_none_is_open()
    {
        var (ui, world, dialog, _, _) = Stage();
        using var _ui = ui;
        var upper = ui.Widget("message", new(0.5f, 0.5f), Vector2.Zero, new(300, 200));
        upper.AddComponent<Image>();
        var closes = new List<string>();
        // The handler closes the panel itself, and the list records that it ran just once.
        upper.AddComponent<ModalPanel>().OnBack.AddListener(() => { closes.Add("message"); upper.SetActive(false); });
        ui.Host.Step();

        ui.Host.PressKey(Key.Escape); ui.Host.Step(2);
        Assert.Equal(["message"], closes);
        Assert.True(dialog.ActiveSelf);              // the dialog under it waits for the next Escape
        ui.Host.PressKey(Key.Escape); ui.Host.Step(2);
        Assert.False(dialog.ActiveSelf);             // no back handler: Escape closes the panel itself
        // Neither of the two presses that closed a panel may also count as a back for the game.
        Assert.Equal(0, world.Backs);
        ui.Host.PressKey(Key.Escape); ui.Host.Step(2);
        Assert.Equal(1, world.Backs);
    }

    [Fact]
    public void A_group_that_is_not_interactable_lets_no_press_reach_its_buttons_and_one_that_does_not_block_lets_them_through()
    {
        using var ui = new UiScene();
        var log = new List<string>();
        ui.Button("under", new(540, 960), new(400, 400), log);
        var cover = ui.Widget("cover", Vector2.Zero, new(540, 960), new(400, 400), pivot: new(0.5f, 0.5f));
        var group = cover.AddComponent<CanvasGroup>();
        // In the cover's own coordinates (200, 200) is its centre, so both buttons lie under the
        // same click point.
        ui.Button("over", new(200, 200), new(400, 400), log, cover);
        group.Interactable = false;
        ui.Host.Step();
        ui.Click(UiScene.Px(540, 960));
        group.Interactable = true; group.BlocksRaycasts = false;
        ui.Host.Step();
        ui.Click(UiScene.Px(540, 960));
        group.BlocksRaycasts = true;
        ui.Host.Step();
        ui.Click(UiScene.Px(540, 960));
        // One entry for each click: a group that is not interactable and one that does not block
        // both leave the press to the button below, and only the restored group takes it.
        Assert.Equal(["under", "under", "over"], log);
    }
}
