using System.Diagnostics;
using System.Numerics;
using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>The engine's drawing, widgets and input in a real window on a virtual screen, through the desktop showcase:
/// its pixels, synthetic clicks, keys and a resize; and the game program without a screen.</summary>
public sealed class WindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static string ShotPath(string name) => Path.Combine(Path.GetTempPath(), "snapcourse-e2e", $"{name}-{Environment.ProcessId}.png");

    [Fact]
    public void The_showcase_draws_what_the_engine_lays_out()
    {
        screen.SkipUnlessAvailable();
        // The pointer stays where the last test left it: over a button, that button shows its hover tint, not its colour.
        if (screen.HasXdotool) screen.Xdotool("mousemove 4000 4000");
        var path = ShotPath("showcase");
        var show = new DesktopShowcase();
        var title = show.RectOf("Canvas/Title");
        var label = show.RectOf("Canvas/Play/Label");
        bool TitleDrawn(PngImage shot) => shot.Count((int)title.X, (int)title.Y, (int)title.XMax, (int)title.YMax, DesktopShowcase.Rgb("#1A237E"), 30) > 200;
        bool LabelDrawn(PngImage shot) => shot.Count((int)label.X, (int)label.Y, (int)label.XMax, (int)label.YMax, DesktopShowcase.Rgb("#3E2723"), 30) > 100;
        using var game = GameProcess.Showcase(screen.Display, DesktopShowcase.Name, "--commands", "--quit-after", "60");
        game.WaitFor("ready");
        // A label shows once its glyphs are rendered in the background, which a cold start may take many frames to do;
        // the rest of the scene stands still, so it is read from the first frame that has the text in.
        var png = game.Screenshot(path);
        for (var waited = Stopwatch.StartNew(); !(TitleDrawn(png) && LabelDrawn(png)) && waited.Elapsed < TimeSpan.FromSeconds(20);)
            png = game.Screenshot(path);
        game.Send("quit");
        Assert.Equal(0, game.WaitForExit());
        Assert.Equal((540, 960), (png.Width, png.Height));

        void Expect(string what, (int X, int Y) at, (byte, byte, byte) color, int tolerance = 3)
            => Assert.True(PngImage.Near(png[at.X, at.Y], color, tolerance), $"{what} at {at}: expected {color}, saw {png[at.X, at.Y]} ({path})");

        // A lit mesh: the box's face towards the camera has exactly the shader's colour for its normal.
        Expect("lit box front face", show.PixelOf("Lit Box"), show.LitColor(Color.Parse("#FFB347"), -Vector3.UnitZ));
        // A half-transparent pane in front of it blends with the face behind (drawn after the opaque pass).
        var lit = show.LitColor(Color.Parse("#FFB347"), -Vector3.UnitZ);
        float a = 128 / 255f;
        byte Mix(byte behind) => Color.ToByte((behind / 255f) * (1 - a) + a);
        Expect("glass over the box", show.PixelOf("Glass"), (Mix(lit.R), Mix(lit.G), Mix(lit.B)), 4);
        // +x is right of the screen centre, and +z is away: the far box is behind the near one and drawn smaller.
        var right = show.PixelOf("Right Marker");
        Assert.True(right.X > 270, "the +x marker must be on the right half");
        Expect("+x marker", right, (255, 0, 0));
        Expect("near marker in front", show.PixelOf("Near Marker"), (0, 255, 0));
        Expect("far marker behind and beside", show.PixelOf("Far Marker", new Vector3(0.9f, -0.9f, 0)), (0, 0, 255));
        // The 80,000-vertex ball: its two sub-meshes keep their own materials (lower band purple, upper orange).
        var top = png[show.PixelOf("Big Ball", new Vector3(0, 0.6f, -1.1f)).X, show.PixelOf("Big Ball", new Vector3(0, 0.6f, -1.1f)).Y];
        var bottom = png[show.PixelOf("Big Ball", new Vector3(0, -0.5f, -1.1f)).X, show.PixelOf("Big Ball", new Vector3(0, -0.5f, -1.1f)).Y];
        Assert.True(top.R > top.G && top.G > top.B, $"upper band should be orange, saw {top}");
        Assert.True(bottom.B > bottom.G && bottom.R > bottom.G, $"lower band should be purple, saw {bottom}");
        // A material's texture, the right way up: red top left, green top right, blue bottom left, yellow bottom right.
        foreach (var (dx, dy, hex) in new[] { (-0.2f, 0.2f, "#E53935"), (0.2f, 0.2f, "#43A047"), (-0.2f, -0.2f, "#1E88E5"), (0.2f, -0.2f, "#FDD835") })
            Expect($"picture quadrant {hex}", show.PixelOf("Picture", new Vector3(dx, dy, 0)), DesktopShowcase.Rgb(hex), 4);
        // The sprite: the coin's texture, centre and rim.
        Expect("coin centre", show.PixelOf("Coin"), DesktopShowcase.Rgb("#FF8F00"), 6);
        Expect("coin rim", show.PixelOf("Coin", new Vector3(0, 0.3f, 0)), DesktopShowcase.Rgb("#FFD54F"), 6);

        // UI: the button body, the bar's filled and empty parts, the ring and its gap, and the text.
        var button = show.RectOf("Canvas/Play");
        Expect("button", ((int)(button.X + 20), (int)button.Center.Y), DesktopShowcase.Rgb("#FFB347"), 2);
        var bar = show.RectOf("Canvas/Bar");
        int barY = (int)bar.Center.Y;
        Expect("bar filled", ((int)(bar.X + bar.Width * 0.55f), barY), DesktopShowcase.Rgb("#4CAF50"), 2);
        Expect("bar empty", ((int)(bar.X + bar.Width * 0.65f), barY), DesktopShowcase.Rgb("#9E9E9E"), 2);
        var ring = show.RectOf("Canvas/Ring");
        float r = ring.Width / 2 - 30 * 0.5f / 2;   // mid-ring: the outer radius less half the 30-unit thickness, at 0.5 px per unit
        Expect("ring below centre (filled)", ((int)ring.Center.X, (int)(ring.Center.Y + r)), DesktopShowcase.Rgb("#2196F3"), 4);
        Expect("ring top-left (unfilled)", ((int)(ring.Center.X - r * 0.7f), (int)(ring.Center.Y - r * 0.7f)), DesktopShowcase.Rgb("#263238"), 4);
        // A radial fill of a picture sweeps the picture itself: three quarters clockwise from the top leave its red
        // top-left quadrant out.
        var pie = show.RectOf("Canvas/Pie");
        float q = pie.Width * 0.25f;
        foreach (var (dx, dy, hex) in new[] { (q, -q, "#43A047"), (q, q, "#FDD835"), (-q, q, "#1E88E5"), (-q, -q, "#263238") })
            Expect($"pie quadrant {hex}", ((int)(pie.Center.X + dx), (int)(pie.Center.Y + dy)), DesktopShowcase.Rgb(hex), 4);
        Assert.True(TitleDrawn(png), $"the title text is drawn ({path})");
        Assert.True(LabelDrawn(png), $"the button label is drawn over the button ({path})");
    }

    [Fact]
    public void A_synthetic_click_reaches_the_button_and_keys_arrive()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        using var game = GameProcess.Showcase(screen.Display, DesktopShowcase.Name, "--commands", "--quit-after", "60");
        game.WaitFor("ready");
        var window = screen.FindWindow(game);
        Assert.Equal($"Snapcourse showcase: {DesktopShowcase.Name}", screen.Xdotool($"getwindowname {window}"));
        var show = new DesktopShowcase();
        var button = show.RectOf("Canvas/Play");
        screen.Xdotool($"mousemove --window {window} {(int)button.X + 30} {(int)button.Center.Y}");
        game.WaitFrames(3);
        var body = ((int)button.X + 30, (int)button.Center.Y);
        var hovered = game.Screenshot(ShotPath("hovered"));
        screen.Xdotool("mousedown 1");
        game.WaitFrames(3);
        var pressed = game.Screenshot(ShotPath("pressed"));
        screen.Xdotool("mouseup 1");
        game.WaitFor("clicked Play", 10);
        // The hovered and pressed looks: the button's image darkens by its state's tint.
        var normal = Color.Parse("#FFB347");
        (byte, byte, byte) Tinted(float t) => (Color.ToByte(normal.R * t), Color.ToByte(normal.G * t), Color.ToByte(normal.B * t));
        Assert.True(PngImage.Near(hovered[body.Item1, body.Item2], Tinted(0.92f), 2), $"hovered look, saw {hovered[body.Item1, body.Item2]}");
        Assert.True(PngImage.Near(pressed[body.Item1, body.Item2], Tinted(0.75f), 2), $"pressed look, saw {pressed[body.Item1, body.Item2]}");

        // The handler moved the bar on by a tenth: a point just past the old end of the fill is green now.
        var png = game.Screenshot(ShotPath("clicked"));
        var bar = show.RectOf("Canvas/Bar");
        var c = png[(int)(bar.X + bar.Width * 0.65f), (int)bar.Center.Y];
        Assert.True(PngImage.Near(c, DesktopShowcase.Rgb("#4CAF50"), 3), $"the fill should reach 0.7 after the click, saw {c}");

        // A press outside any widget is a tap in the world, not a click.
        screen.Xdotool($"mousemove --window {window} 200 110");
        Thread.Sleep(90);
        screen.Xdotool("mousedown 1");
        Thread.Sleep(80);
        screen.Xdotool("mouseup 1");
        game.WaitFor("tap world 200 110", 10);

        screen.Xdotool($"key --window {window} space");
        game.WaitFor("tap key", 10);
        screen.Xdotool($"key --window {window} Escape");
        game.WaitFor("back", 10);

        // A mesh changed in place is uploaded again: the box's upper part is sky now, and no GPU copy is leaked.
        int before = GpuMeshes(game);
        var upper = show.PixelOf("Lit Box", new Vector3(0, 0.45f, -0.6f));
        Assert.True(PngImage.Near(png[upper.X, upper.Y], show.LitColor(Color.Parse("#FFB347"), -Vector3.UnitZ), 3), "the box's upper part before");
        screen.Xdotool($"key --window {window} s");
        game.WaitFor("squashed Lit Box", 10);
        game.WaitFrames(2);
        var squashed = game.Screenshot(ShotPath("squashed"));
        var now = squashed[upper.X, upper.Y];
        Assert.False(PngImage.Near(now, show.LitColor(Color.Parse("#FFB347"), -Vector3.UnitZ), 20), $"the squashed box no longer covers its old top, saw {now}");
        Assert.Equal(before, GpuMeshes(game));

        // Destroying an object frees its mesh's GPU copy by the next frame.
        screen.Xdotool($"key --window {window} d");
        game.WaitFor("destroyed Big Ball", 10);
        game.WaitFrames(2);
        Assert.Equal(before - 1, GpuMeshes(game));
        game.Send("quit");
        Assert.Equal(0, game.WaitForExit());
    }

    [Fact]
    public void A_resize_lays_the_canvas_out_for_the_new_size()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        using var game = GameProcess.Showcase(screen.Display, DesktopShowcase.Name, "--commands", "--quit-after", "60");
        game.WaitFor("ready");
        var window = screen.FindWindow(game);
        screen.Xdotool($"windowsize {window} 800 600");
        game.WaitFor("resized 800x600", 10);
        game.WaitFrames(2);
        var png = game.Screenshot(ShotPath("resized"));
        Assert.Equal((800, 600), (png.Width, png.Height));

        var before = new DesktopShowcase().RectOf("Canvas/Corner");
        var after = new DesktopShowcase(new Vector2(800, 600)).RectOf("Canvas/Corner");
        Assert.True(after.X > before.X + 100, "the corner square is anchored to the right edge and must move with it");
        var cyan = DesktopShowcase.Rgb("#00FFFF");
        Assert.True(PngImage.Near(png[(int)after.Center.X, (int)after.Center.Y], cyan, 2), $"corner square at its new place {after}, saw {png[(int)after.Center.X, (int)after.Center.Y]}");
        Assert.False(PngImage.Near(png[(int)before.Center.X, (int)before.Center.Y], cyan, 40), "nothing is left at the old place");
    }

    [Fact]
    public void The_wheel_scrolls_the_list_and_its_viewport_clips_it()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        using var game = GameProcess.Showcase(screen.Display, DesktopShowcase.Name, "--commands", "--quit-after", "60");
        game.WaitFor("ready");
        var window = screen.FindWindow(game);
        var view = new DesktopShowcase().RectOf("Canvas/List");
        (int X, int Y) inTopRow = ((int)view.Center.X - 150, (int)view.Y + 25), aboveView = ((int)view.Center.X - 150, (int)view.Y - 6);
        var purple = DesktopShowcase.Rgb("#8E24AA"); var teal = DesktopShowcase.Rgb("#00897B");

        var png = game.Screenshot(ShotPath("list-top"));
        Assert.True(PngImage.Near(png[inTopRow.X, inTopRow.Y], purple, 3), $"the first row shows at the top, saw {png[inTopRow.X, inTopRow.Y]}");
        screen.Xdotool($"mousemove --window {window} {inTopRow.X} {inTopRow.Y}");
        game.WaitFrames(2);
        screen.Xdotool("click 5");                       // one notch down: 120 units, past the first row
        game.WaitFrames(3);
        screen.Xdotool($"mousemove --window {window} 5 5");     // off the rows, so none shows the hovered tint
        game.WaitFrames(3);
        png = game.Screenshot(ShotPath("list-scrolled"));
        Assert.True(PngImage.Near(png[inTopRow.X, inTopRow.Y], teal, 3), $"the second row is at the top after a notch, saw {png[inTopRow.X, inTopRow.Y]}");
        var above = png[aboveView.X, aboveView.Y];
        Assert.False(PngImage.Near(above, purple, 30) || PngImage.Near(above, teal, 30), $"rows scrolled out are clipped at the viewport, saw {above}");
    }

    [Fact]
    public void Without_a_display_the_program_says_why_and_fails()
    {
        using var game = new GameProcess(null, "--frames", "3");
        Assert.Equal(3, game.WaitForExit());
        Assert.Contains("No display is available", game.ErrorText);
    }

    [Fact]
    public void A_display_that_resets_when_its_last_client_leaves_still_opens_the_window()
    {
        screen.SkipUnlessAvailable();
        // The game's check of the display is a client of its own: were it gone before the window connects, the reset
        // it set off would refuse the window, and the window library would crash the process (exit 139).
        using var display = new ResettingDisplay(screen.Display!);
        using var game = new GameProcess(display.Display, "--frames", "3");
        int code = game.WaitForExit();
        Assert.True(code == 0, $"exit {code}: {game.ErrorText}");
        Assert.Equal(0, display.Refused);
    }

    [Theory]
    [InlineData("game", "--bogus", "Unknown option '--bogus'")]
    [InlineData("game", "--size 10x10", "at least 64x64")]
    [InlineData("showcase", "", "--showcase NAME is needed")]
    [InlineData("showcase", "--showcase ../scenes/main", "the name of a showcase")]
    public void A_wrong_command_line_ends_with_the_usage_code_and_says_why(string program, string args, string why)
    {
        var words = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        using var run = program == "game" ? new GameProcess(null, words) : GameProcess.Showcase(null, null, words);
        Assert.Equal(64, run.WaitForExit());
        Assert.Contains(why, run.ErrorText);
        Assert.Contains("usage:", run.ErrorText);
    }

    private static int GpuMeshes(GameProcess game)
    {
        game.Send("stats");
        var words = game.WaitFor("stats ").Split(' ');
        return int.Parse(words[Array.IndexOf(words, "gpu-meshes") + 1], System.Globalization.CultureInfo.InvariantCulture);
    }
}
