using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;
using Showcase;

namespace EndToEnd.Tests;

/// <summary>Every widget of the toolkit in the real window, at portrait, half-size and landscape window sizes.</summary>
public sealed class WidgetsShowcaseTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private const string Name = "widgets";

    /// <summary>Screenshots the tests keep, for a person to look at.</summary>
    private static string ShotPath(string name)
    {
        var dir = Environment.GetEnvironmentVariable("SNAPCOURSE_SHOTS") ?? Path.Combine(Path.GetTempPath(), "snapcourse-e2e");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, $"widgets-{name}.png");
    }

    /// <summary>Where the showcase's widgets lie in a window of <paramref name="window"/> pixels, by the engine's layout.</summary>
    private static UiSystem Layout(Vector2 window, out Scene scene)
    {
        ContentTypes.Register(typeof(WidgetsDemo).Assembly);
        scene = new Scene();
        new ContentLoader(ContentRoot.Find()).LoadScene(ShowcaseProgram.FileOf(Name), scene);
        var ui = UiSystem.For(scene);
        ui.Layout(window);
        return ui;
    }

    private static RectF RectOf(Scene scene, string path) => scene.Find(path)!.GetComponent<RectTransform>()!.ScreenRect;

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Every_widget_shows_at_every_window_shape(int w, int h)
    {
        screen.SkipUnlessAvailable();
        var path = ShotPath($"{w}x{h}");
        using var game = GameProcess.Showcase(screen.Display, Name, "--size", $"{w}x{h}", "--frames", "40", "--screenshot", path);
        game.WaitFor("screenshot ok");
        Assert.Equal(0, game.WaitForExit());
        var png = PngImage.Read(path);
        Assert.Equal((w, h), (png.Width, png.Height));
        Layout(new Vector2(w, h), out var scene);

        void Expect(string what, (int X, int Y) at, (byte, byte, byte) color, int tolerance)
            => Assert.True(PngImage.Near(png[at.X, at.Y], color, tolerance), $"{what} at {at}: expected {color}, saw {png[at.X, at.Y]} ({path})");
        (int, int) Inside(RectF r, float fx, float fy) => ((int)(r.X + r.Width * fx), (int)(r.Y + r.Height * fy));

        // The white cards, the raised green button's face over its darker lower edge, the gold box.
        var card = RectOf(scene, "Canvas/Card");
        Expect("card", Inside(card, 0.6f, 0.97f), (255, 255, 255), 3);
        var play = RectOf(scene, "Canvas/Tools/Play");
        Expect("button face", Inside(play, 0.1f, 0.3f), DesktopShowcase.Rgb("#4CAF50"), 12);
        Expect("button lower edge", ((int)(play.X + play.Width * 0.5f), (int)(play.YMax - 2)), DesktopShowcase.Rgb("#2E7D32"), 12);
        // Text and icons draw: each label's rectangle holds pixels of its colour.
        foreach (var (label, hex) in new[] { ("Canvas/Card/Heading", "#263238"), ("Canvas/Card/Outlined", "#FFC83D"), ("Canvas/Card/Big", "#1E88E5"),
                     ("Canvas/Card/Icons/play/Glyph", "#FFFFFF"), ("Canvas/Tools/Frame/Label", "#1565C0") })
        {
            var r = RectOf(scene, label);
            Assert.True(png.Count((int)r.X, (int)r.Y, (int)r.XMax, (int)r.YMax, DesktopShowcase.Rgb(hex), 40) > 10, $"{label} shows its text ({path})");
        }
        // The first page of the pager, with its first node.
        var node = RectOf(scene, "Canvas/Pages/Content/Page1/Grid/Node1");
        Expect("map node", Inside(node, 0.5f, 0.15f), (255, 255, 255), 6);
        if (w > h)
        {
            // Landscape: the portrait layout is letterboxed and the sky fills the bars beside it.
            var canvas = scene.Find("Canvas")!.GetComponent<Canvas>()!.ScreenRect;
            Assert.True(canvas.X > 100, "the canvas is letterboxed");
            var side = png[5, h / 2];
            Assert.True(side.B > 200 && side.R > 90, $"the sky covers the bar beside the canvas, saw {side}");
        }
    }

    [Fact]
    public void Text_edges_are_crisp_small_and_large()
    {
        screen.SkipUnlessAvailable();
        var path = ShotPath("540x960-text");
        using var game = GameProcess.Showcase(screen.Display, Name, "--size", "540x960", "--frames", "40", "--screenshot", path);
        game.WaitFor("screenshot ok");
        game.WaitForExit();
        var png = PngImage.Read(path);
        Layout(new Vector2(540, 960), out var scene);

        // Large (100 px): across every edge of the "Aa" the blend from white to blue takes at most two pixels.
        var big = RectOf(scene, "Canvas/Card/Big");
        var blue = DesktopShowcase.Rgb("#1E88E5");
        int edges = 0, soft = 0;
        for (int y = (int)big.Y + 20; y < big.YMax - 20; y += 7)
        {
            int run = 0;
            for (int x = (int)big.X; x < big.XMax; x++)
            {
                var c = png[x, y];
                bool ink = PngImage.Near(c, blue, 24), paper = c.R > 235 && c.G > 235 && c.B > 235;
                if (!ink && !paper) { run++; continue; }
                if (run > 0) { edges++; if (run > 2) soft++; }
                run = 0;
            }
        }
        Assert.True(edges > 20, $"the large text has edges to measure ({edges})");
        Assert.True(soft * 10 <= edges, $"{soft} of {edges} large edges blend over more than two pixels ({path})");

        // Small (14 px): the strokes reach their full colour, and edge pixels do not outnumber ink ones (no grain).
        var small = RectOf(scene, "Canvas/Card/Small");
        var dark = DesktopShowcase.Rgb("#263238");
        int full = png.Count((int)small.X, (int)small.Y, (int)small.XMax, (int)small.YMax, dark, 40);
        int any = 0;
        for (int y = (int)small.Y; y < small.YMax; y++)
            for (int x = (int)small.X; x < small.XMax; x++)
                if (png[x, y].R < 200) any++;
        Assert.True(full > 60, $"small strokes reach full ink ({full} pixels, {path})");
        Assert.True(any < full * 3, $"small text is mostly ink, not grey fringe ({full} full of {any}, {path})");
    }

    [Fact]
    public void The_dialog_pops_over_a_veil_takes_the_keys_and_closes_with_escape_first()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        using var game = GameProcess.Showcase(screen.Display, Name, "--size", "540x960", "--commands", "--quit-after", "60");
        game.WaitFor("ready");
        var window = screen.FindWindow(game);
        Layout(new Vector2(540, 960), out var scene);
        var play = RectOf(scene, "Canvas/Tools/Play");
        var sky = (X: 270, Y: 8);
        var before = game.Screenshot(ShotPath("dialog-before"));

        screen.Xdotool($"mousemove --window {window} {(int)play.Center.X} {(int)play.Center.Y}");
        Thread.Sleep(90);
        screen.Xdotool("click 1");
        game.WaitFor("dialog open", 10);
        game.WaitFrames(40);                                      // the veil fades in and the dialog pops
        var open = game.Screenshot(ShotPath("dialog-open"));
        var (r0, g0, b0) = before[sky.X, sky.Y];
        var veiled = open[sky.X, sky.Y];
        Assert.True(Math.Abs(veiled.R - r0 / 2) <= 4 && Math.Abs(veiled.B - b0 / 2) <= 4, $"a 50% veil darkens the sky: {before[sky.X, sky.Y]} → {veiled}");
        scene.Find("Canvas/Overlay")!.SetActive(true);
        UiSystem.For(scene).Layout(new Vector2(540, 960));
        var dialog = RectOf(scene, "Canvas/Overlay/Dialog");
        Assert.True(PngImage.Near(open[(int)dialog.X + 30, (int)dialog.Center.Y], (255, 255, 255), 3), "the dialog's white panel shows");

        // A click beside the dialog reaches nothing under the veil; Escape answers no, Enter presses yes.
        var node = RectOf(scene, "Canvas/Pages/Content/Page1/Grid/Node5");
        screen.Xdotool($"mousemove --window {window} {(int)node.Center.X} {(int)node.Center.Y}");
        Thread.Sleep(90);
        screen.Xdotool("click 1");
        game.WaitFrames(3);
        screen.Xdotool($"key --window {window} Escape");
        Assert.Equal("dialog no", game.WaitFor("", 10));          // not "clicked Node 5"
        screen.Xdotool($"mousemove --window {window} {(int)play.Center.X} {(int)play.Center.Y}");
        Thread.Sleep(90);
        screen.Xdotool("click 1");
        game.WaitFor("dialog open", 10);
        game.WaitFrames(3);
        screen.Xdotool($"key --window {window} Return");
        game.WaitFor("dialog yes", 10);
        game.Send("quit");
        Assert.Equal(0, game.WaitForExit());
    }
}
