using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>Playing without a mouse: the focus ring's order and moves, the press it makes, and a gamepad standing in for
/// the keys.</summary>
public class FocusTests
{
    /// <summary>Game code under the UI: counts the taps the UI left for it.</summary>
    private sealed class World : Behaviour
    {
        public int Taps;
        protected override void Update() { if (UiSystem.For(Scene!).GameTapped) Taps++; }
    }

    /// <summary>A menu-like screen (canvas y up): a wide play button on top, map and shop side by side under it, a
    /// hidden button and a disabled one that the focus never reaches, and a small sound button lower right.</summary>
    private static (UiScene Ui, Dictionary<string, Button> B, List<string> Log, World World) Menu()
    {
        var ui = new UiScene();
        var log = new List<string>();
        var b = new Dictionary<string, Button>
        {
            ["shop"] = ui.Button("shop", new(700, 800), new(300, 150), log),
            ["play"] = ui.Button("play", new(540, 1100), new(700, 180), log),
            ["map"] = ui.Button("map", new(400, 790), new(300, 150), log),   // a little off the shop's line: same row
            ["sound"] = ui.Button("sound", new(900, 500), new(150, 150), log),
            ["hidden"] = ui.Button("hidden", new(540, 300), new(300, 150), log),
            ["off"] = ui.Button("off", new(200, 300), new(300, 150), log),
        };
        b["hidden"].GameObject.SetActive(false);
        b["off"].Interactable = false;
        var world = ui.Host.Scene.CreateObject("world").AddComponent<World>();
        ui.Host.Step(2);
        return (ui, b, log, world);
    }

    private static void Press(UiScene ui, Key key, bool shift = false)
    {
        if (shift) ui.Host.Scene.Input.Push(new InputEvent(InputEventKind.KeyDown, Key: Key.LeftShift));
        ui.Host.PressKey(key);
        ui.Host.Step(2);
        if (shift) { ui.Host.Scene.Input.Push(new InputEvent(InputEventKind.KeyUp, Key: Key.LeftShift)); ui.Host.Step(); }
    }

    private static void Pad(UiScene ui, PadButton button)
    {
        ui.Host.Scene.Input.Push(new InputEvent(InputEventKind.PadDown, Button: button));
        ui.Host.Scene.Input.Push(new InputEvent(InputEventKind.PadUp, Button: button));
        ui.Host.Step(2);
    }

    [Fact]
    public void Tab_walks_the_shown_buttons_in_reading_order_and_wraps_and_shift_tab_walks_back()
    {
        var (ui, b, _, _) = Menu();
        using var _ui = ui;
        var sys = UiSystem.For(ui.Host.Scene);
        Assert.Equal([b["play"], b["map"], b["shop"], b["sound"]], sys.FocusOrder);
        Assert.False(sys.FocusVisible);

        var seen = new List<string>();
        for (int i = 0; i < 5; i++) { Press(ui, Key.Tab); seen.Add(sys.Focused!.GameObject.Name); }
        Assert.Equal(["play", "map", "shop", "sound", "play"], seen);   // the first Tab shows where the focus starts
        Assert.True(sys.FocusVisible);
        Press(ui, Key.Tab, shift: true);
        Assert.Equal("sound", sys.Focused!.GameObject.Name);
        Assert.True(b["sound"].IsHovered);                               // the focused button looks hovered
        ui.Click(UiScene.Px(50, 1900));                                  // the pointer hides the ring
        Assert.False(sys.FocusVisible);
    }

    [Theory]
    [InlineData("play", Key.Down, "map")]        // the nearer of the two below, counting a sideways step double
    [InlineData("map", Key.Right, "shop")]
    [InlineData("shop", Key.Up, "play")]
    [InlineData("shop", Key.Down, "sound")]
    [InlineData("sound", Key.Left, "shop")]      // up and to the left, nearer than the map
    [InlineData("map", Key.Down, "sound")]       // not the shop beside it, a little lower
    [InlineData("play", Key.Up, "play")]         // nothing above: it stays
    public void Arrows_go_to_the_nearest_button_that_way(string from, Key arrow, string to)
    {
        var (ui, b, _, _) = Menu();
        using var _ui = ui;
        var sys = UiSystem.For(ui.Host.Scene);
        Press(ui, Key.Tab);
        while (sys.Focused != b[from]) Press(ui, Key.Tab);
        Press(ui, arrow);
        Assert.Equal(to, sys.Focused!.GameObject.Name);
    }

    [Fact]
    public void Enter_or_space_presses_the_focused_button_and_the_game_gets_no_tap_and_without_the_ring_they_are_taps()
    {
        var (ui, b, log, world) = Menu();
        using var _ui = ui;
        Press(ui, Key.Space);                                            // no ring yet: a tap for the game
        Assert.Equal(1, world.Taps);
        Press(ui, Key.Tab); Press(ui, Key.Tab);
        Press(ui, Key.Enter);
        Press(ui, Key.Space);
        Assert.Equal(["map", "map"], log);
        Assert.Equal(1, world.Taps);
        b["map"].GameObject.SetActive(false);                            // the screen changed under the focus
        ui.Host.Step();
        Press(ui, Key.Enter);
        Assert.Equal(2, world.Taps);
        Assert.Equal(["map", "map"], log);
    }

    [Fact]
    public void An_open_modal_panel_keeps_the_focus_on_its_own_buttons_starting_on_its_default()
    {
        var (ui, b, log, _) = Menu();
        using var _ui = ui;
        var sys = UiSystem.For(ui.Host.Scene);
        Press(ui, Key.Tab); Press(ui, Key.Tab);
        Assert.Same(b["map"], sys.Focused);
        var dialog = ui.Widget("dialog", new(0.5f, 0.5f), Vector2.Zero, new(800, 500));
        dialog.AddComponent<Image>();
        var no = ui.Button("no", new(200, 150), new(250, 120), log, dialog);
        var yes = ui.Button("yes", new(600, 150), new(250, 120), log, dialog);
        dialog.AddComponent<ModalPanel>().DefaultButton = yes;
        ui.Host.Step(2);
        Assert.Equal([no, yes], sys.FocusOrder);
        Assert.Same(yes, sys.Focused);                                   // the ring came along onto the dialog's default

        Press(ui, Key.Tab);
        Assert.Same(no, sys.Focused);
        Press(ui, Key.Right);
        Assert.Same(yes, sys.Focused);
        Press(ui, Key.Left);
        Assert.Same(no, sys.Focused);
        Press(ui, Key.Enter);                                            // the focused one, not the default
        Assert.Equal(["no"], log);
    }

    [Fact]
    public void A_gamepad_plays_as_the_keys_a_and_start_confirm_and_tap_b_goes_back_the_pad_and_stick_move_the_focus()
    {
        Assert.Equal(Key.Enter, Input.PadKey(PadButton.A));
        Assert.Equal(Key.Enter, Input.PadKey(PadButton.Start));
        Assert.Equal(Key.Escape, Input.PadKey(PadButton.B));
        Assert.Equal([Key.Up, Key.Down, Key.Left, Key.Right],
            new[] { PadButton.Up, PadButton.Down, PadButton.Left, PadButton.Right }.Select(Input.PadKey));
        Assert.Equal(Key.None, Input.PadKey(PadButton.X));

        var (ui, b, log, world) = Menu();
        using var _ui = ui;
        var sys = UiSystem.For(ui.Host.Scene);
        var input = ui.Host.Scene.Input;
        Pad(ui, PadButton.A);
        Assert.Equal(1, world.Taps);                                     // A taps the stage
        Pad(ui, PadButton.Down);                                         // the first move shows the focus
        Pad(ui, PadButton.Down);
        Assert.Same(b["map"], sys.Focused);
        Pad(ui, PadButton.Start);
        Assert.Equal(["map"], log);

        ui.Host.Scene.Input.Push(new InputEvent(InputEventKind.PadDown, Button: PadButton.B));
        ui.Host.Step();
        Assert.True(input.Back);
        ui.Host.Scene.Input.Push(new InputEvent(InputEventKind.PadUp, Button: PadButton.B));
        ui.Host.Step();

        void Stick(float x, float y) { input.Push(new InputEvent(InputEventKind.Stick, new Vector2(x, y))); ui.Host.Step(); }
        Stick(0.9f, 0.1f);                                               // pushed right: one move
        Assert.Same(b["shop"], sys.Focused);
        Stick(0.5f, 0.1f); Stick(0.8f, 0f);                              // held over there: no more moves
        Assert.Same(b["shop"], sys.Focused);
        Stick(0.1f, 0f); Stick(0f, 0.9f);                                // let go, then down
        Assert.Same(b["sound"], sys.Focused);
        Stick(0.35f, 0.35f);
        Assert.Equal(Key.Down, Input.StickKey(new Vector2(0.35f, 0.35f), Key.Down));
        Assert.Equal(Key.None, Input.StickKey(new Vector2(0.5f, 0.2f), Key.None));
    }
}
