using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>
/// The game's progression in the real window, driven by synthetic clicks: the loading indicator, the menu, map 1 played
/// by taps at its stages' authored solution times, the pass result and the next map starting by itself; and a failed
/// map offering replay, then continue once a later stage fails. The program tells what it shows on standard output.
/// </summary>
public sealed class GameFlowEndToEndTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    // Window pixels at the default 540 × 960 (half the 1080 × 1920 reference): the buttons where the screens lay them out,
    // a tap on the course clear of every widget, and the interstitial's close button.
    private static readonly GameScreens Screens = new();
    private static readonly (int X, int Y) Play = Screens.Centre("Menu/Panel/Card/Play");
    private static readonly (int X, int Y) Replay = Screens.Centre("Ingame/Panel/Failed/Replay");
    private const int TapX = 270, TapY = 350;
    private const int CloseX = 270, CloseY = 550;

    /// <summary>The marker orange of the progress bar's fill, from its light top to its deeper foot.</summary>
    private static bool Orange((byte R, byte G, byte B) p) => p.R > 230 && p.G is > 120 and < 200 && p.B < 130;

    private static int Count(PngImage png, RectF r, Func<(byte R, byte G, byte B), bool> match)
        => png.Count((int)r.X, (int)r.Y, (int)r.XMax, (int)r.YMax, match);

    private static string Shot(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "snapcourse-e2e");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, $"flow-{name}.png");
    }

    [Fact]
    public void From_loading_to_the_menu_map_1_by_its_solutions_passes_and_the_next_map_starts_by_itself()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        using var game = new GameProcess(screen.Display, "--commands", "--quit-after", "120", "--screenshot", Shot("1-loading"), "--screenshot-frame", "1");
        game.WaitFor("loading on");
        Assert.StartsWith("screenshot ok", game.WaitFor("screenshot "));
        var loading = PngImage.Read(Shot("1-loading"));
        Assert.True(Count(loading, Screens.RectOf("Loading/Panel/Card/Track"), p => PngImage.Near(p, (0xFF, 0xE3, 0xCC), 16)) > 300,
            "the loading ring's track shows on its card");

        game.WaitFor("screen UIMenu");
        var window = screen.FindWindow(game);
        game.WaitForStill();
        var menu = game.Screenshot(Shot("2-menu"));
        Assert.True(Count(menu, Screens.RectOf("Menu/Panel/Card/Play"), GameScreens.Green) > 5000, "the play button shows");

        Click(window, Play.X, Play.Y);
        var first = PlayStage(game, window, "stage started 1 map 0 place 0", Shot("3-stage-1"))!;
        var bar = Screens.RectOf("Ingame/Panel/Top/Progress/Fill");
        int filled = Count(first, bar, Orange);
        Assert.True(filled > 300 && filled < bar.Width * bar.Height * 0.8, $"the progress bar has filled part way ({filled} pixels)");
        PlayStage(game, window, "stage started 2 map 0 place 1", Shot("4-stage-2"));

        game.WaitFor("result pass");
        game.WaitForStill();
        game.Screenshot(Shot("5-pass"));
        game.WaitForOrSeen($"stage started {GameWindow.FirstOfMap(1)} map 1 place 0");
        game.WaitForStill();
        game.Screenshot(Shot("6-next-map"));
    }

    [Fact]
    public void A_failed_map_offers_replay_and_after_a_later_stage_continue()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        using var game = new GameProcess(screen.Display, "--commands", "--quit-after", "120");
        game.WaitFor("screen UIMenu");
        var window = screen.FindWindow(game);
        game.WaitForStill();
        Click(window, Play.X, Play.Y);

        game.WaitFor("stage started 1 map 0 place 0");
        DoubleTap(game, window);                           // both pieces snapped at once, far below the blocks
        game.WaitFor("result fail 0", 15);
        game.WaitForStill();                               // the result bounces in, its buttons pop after it
        var failedFirst = game.Screenshot(Shot("7-fail-first-stage"));
        Assert.True(Count(failedFirst, Screens.RectOf("Ingame/Panel/Failed/Replay"), GameScreens.Green) > 5000, "replay is offered");
        var continueRect = Screens.RectOf("Ingame/Panel/Failed/Continue");   // the ball's blue half may roll behind it
        Assert.True(Count(failedFirst, continueRect, GameScreens.Blue) < continueRect.Width * continueRect.Height * 0.15, "continue is not offered");

        Click(window, Replay.X, Replay.Y);                  // an interstitial first, closable after its countdown
        game.WaitFor("overlay interstitial");
        game.WaitForStill();
        game.Screenshot(Shot("8-interstitial"));
        game.WaitFor("overlay closable");
        game.WaitForStill();
        Click(window, CloseX, CloseY);

        PlayStage(game, window, "stage started 1 map 0 place 0", null);
        var second = game.WaitFor("stage started 2 map 0 place 1");
        GameWindow.WaitForClock(game, second, 1.0);            // a second in, the first bar stands steep: no way across
        DoubleTap(game, window);
        game.WaitFor("result fail 1", 15);
        game.WaitForStill();
        var failedLater = game.Screenshot(Shot("9-fail-later-stage"));
        Assert.True(Count(failedLater, Screens.RectOf("Ingame/Panel/Failed/Replay"), GameScreens.Green) > 5000, "replay is offered");
        Assert.True(Count(failedLater, Screens.RectOf("Ingame/Panel/Failed/Continue"), GameScreens.Blue) > 5000, "continue is offered");
    }

    /// <summary>Waits for the stage's start line, then taps at the times of its authored solution (each counted from the
    /// one before, all from the stage's start), timed by the game's clock, which a loaded machine slows; takes a
    /// screenshot after the last tap when asked.</summary>
    private PngImage? PlayStage(GameProcess game, string window, string started, string? shot)
    {
        var line = game.WaitFor(started, 15);
        int id = int.Parse(line.Split(' ')[2]);
        double due = Clock(line);
        int taps = game.Taps;
        foreach (var seconds in GameWindow.Solution(id))
        {
            due += seconds;
            // A click is seen by the frame after the one whose clock line it answers.
            game.WaitFor(l => l.StartsWith("clock ", StringComparison.Ordinal) && Clock(l) >= due - FrameSeconds, $"clock {due:0.00}", 15);
            Click(window, TapX, TapY);
            taps++;
        }
        game.WaitForTaps(taps);
        if (shot is null) return null;
        return game.Screenshot(shot);
    }

    /// <summary>Two taps as fast as the game takes them, the second once the first has counted.</summary>
    private void DoubleTap(GameProcess game, string window)
    {
        int taps = game.Taps;
        Click(window, TapX, TapY);
        game.WaitForTaps(taps + 1);
        Click(window, TapX, TapY);
    }

    private const double FrameSeconds = 1.0 / 60;

    /// <summary>The game time at the end of a "stage started … at T" or "clock T" line.</summary>
    private static double Clock(string line) => double.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

    private void Click(string window, int x, int y)
    {
        screen.Xdotool($"mousemove --window {window} {x} {y}");
        screen.Xdotool("mousedown 1");
        screen.Xdotool("mouseup 1");
    }
}
