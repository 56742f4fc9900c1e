using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>
/// Every screen and dialog of the game in the real window, portrait and landscape, reached as a player reaches them —
/// mouse clicks held and quick, Escape and Enter — with a screenshot of each (into <c>SNAPCOURSE_SHOTS</c> when set):
/// loading, the menu and its quit question, play, the debug text, the skip and slow-down prices, a failure, the shop
/// when gold runs short and the level as it was on the way back, continue after a later stage, a pass and the next map
/// starting by itself; and the "ERROR" box while the documents cannot be read, which "Try Again" clears once they can.
/// </summary>
/// <remarks>One class for each window shape, so the two run side by side, each on its own display.</remarks>
public abstract class ScreensEndToEndTests(VirtualScreen screen, int w, int h)
{
    private static string Folder
    {
        get
        {
            var folder = Environment.GetEnvironmentVariable("SNAPCOURSE_SHOTS") is { Length: > 0 } set
                ? set : Path.Combine(Path.GetTempPath(), $"snapcourse-e2e-{Environment.ProcessId}", "screens");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    private static string Shot(int w, int h, string name) => Path.Combine(Folder, $"{w}x{h}-{name}.png");

    private static int Count(PngImage png, RectF r, Func<(byte R, byte G, byte B), bool> match)
        => png.Count((int)r.X, (int)r.Y, (int)r.XMax, (int)r.YMax, match);

    private static bool White((byte R, byte G, byte B) p) => p.R > 245 && p.G > 245 && p.B > 245;

    /// <summary>Most of the widget's rectangle shows <paramref name="match"/>.</summary>
    private static void Shows(PngImage png, GameScreens screens, string path, Func<(byte R, byte G, byte B), bool> match, string what,
        double share = 0.4, params string[] hidden)
    {
        var r = screens.RectOf(path, hidden);
        int n = Count(png, r, match);
        Assert.True(n > r.Width * r.Height * share, $"{what}: {n} of {(int)(r.Width * r.Height)} pixels of {path} at {r}");
    }

    [Fact]
    public void Every_screen_and_dialog_is_reached_and_shown_whole()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        var screens = new GameScreens(w, h);
        var ads = new GameScreens(w, h, "prefabs/desktop_ads.json");
        var (tapX, tapY) = (w / 2, (int)(h * 0.36));
        // --debug: F3 shows the designers' debug text.
        using var game = new GameProcess(screen.Display, "--size", $"{w}x{h}", "--commands", "--quit-after", "300", "--debug",
            "--screenshot", Shot(w, h, "01-loading"), "--screenshot-frame", "1");
        game.WaitFor("loading on");
        Assert.StartsWith("screenshot ok", game.WaitFor("screenshot "));
        Shows(PngImage.Read(Shot(w, h, "01-loading")), screens, "Loading/Panel/Card", White, "the loading card", 0.5);

        game.WaitFor("screen UIMenu");
        var window = new GameWindow(screen, game, screens);
        game.WaitForStill();                                           // the title and the card arrive
        var menu = game.Screenshot(Shot(w, h, "02-menu"));
        Shows(menu, screens, "Menu/Panel/Card/Play/Face", GameScreens.Green, "play");
        Shows(menu, screens, "Menu/Panel/Card/Row/Shop/Face", GameScreens.Blue, "the shop", 0.25);

        window.Key("Escape");                                          // back from the menu: asked first
        Opened(game);
        var quit = game.Screenshot(Shot(w, h, "03-quit-dialog"));
        Shows(quit, screens, "Dialog/Panel/Card/Buttons/Yes/Face", GameScreens.Green, "the quit dialog's yes");
        window.Key("Escape");                                          // and Escape again is "no"
        Closed(game);
        Shows(game.Screenshot(Shot(w, h, "03b-menu-again")), screens, "Menu/Panel/Card/Play/Face", GameScreens.Green, "the menu, still there");

        window.Press("Menu/Panel/Card/Play");
        game.WaitFor("stage started 1 map 0 place 0");
        game.WaitForStill();
        var play = game.Screenshot(Shot(w, h, "04-in-game"));
        Shows(play, screens, "Ingame/Panel/Skip/Face", GameScreens.Blue, "skip", 0.25);
        Shows(play, screens, "Ingame/Panel/Slow/Face", GameScreens.Blue, "slow down", 0.25);

        window.Key("F3");
        game.WaitFor("debug on");
        game.WaitForStill();
        game.Screenshot(Shot(w, h, "05-debug"));
        window.Key("F3");
        game.WaitFor("debug off");

        window.Press("Ingame/Panel/Skip");
        Opened(game);
        var skip = game.Screenshot(Shot(w, h, "06-skip-dialog"));
        Shows(skip, screens, "Dialog/Panel/Card/Gold", p => p.R > 240 && p.G > 190 && p.B < 230, "the price box");
        window.Press("Dialog/Panel/Card/Buttons/No");
        Closed(game);

        window.Press("Ingame/Panel/Slow");
        Opened(game);
        game.Screenshot(Shot(w, h, "07-slow-dialog"));
        window.Key("Escape");
        Closed(game);

        window.DoubleTap(tapX, tapY);                                  // both pieces at once: the ball falls short
        game.WaitFor("result fail 0", 15);
        game.WaitForStill();                                           // the result bounces in, its buttons pop after it
        var failed = game.Screenshot(Shot(w, h, "08-fail-first-stage"));
        Shows(failed, screens, "Ingame/Panel/Failed/Replay/Face", GameScreens.Green, "replay");
        var continueFace = screens.RectOf("Ingame/Panel/Failed/Continue/Face");   // the ball's blue half may roll behind it
        Assert.True(Count(failed, continueFace, GameScreens.Blue) < continueFace.Width * continueFace.Height * 0.15, "no continue after the first stage");

        window.Press("Ingame/Panel/Skip");                             // 50 gold, skipping costs 100: the shop opens
        Opened(game);
        window.Key("Return");
        game.WaitFor("screen UIShop");
        game.WaitForStill();
        game.Screenshot(Shot(w, h, "09-shop-short-of-gold"));
        window.Key("Escape");                                          // the shop's back: the level as it was
        game.WaitFor("screen UIIngame");
        game.WaitForStill();
        var back = game.Screenshot(Shot(w, h, "10-back-from-shop"));
        Shows(back, screens, "Ingame/Panel/Failed/Replay/Face", GameScreens.Green, "the failure, still shown");

        ReplayThroughInterstitial(window, ads, Shot(w, h, "11-interstitial"));
        window.PlayStage("stage started 1 map 0 place 0", tapX, tapY);
        var second = game.WaitFor("stage started 2 map 0 place 1");
        GameWindow.WaitForClock(game, second, 1.0);            // a second in, the first bar stands steep: no way across
        window.DoubleTap(tapX, tapY);
        game.WaitFor("result fail 1", 15);
        game.WaitForStill();
        var later = game.Screenshot(Shot(w, h, "12-fail-later-stage"));
        Shows(later, screens, "Ingame/Panel/Failed/Continue/Face", GameScreens.Blue, "continue after a later stage");

        window.Press("Ingame/Panel/Failed/Continue");
        Opened(game);
        game.Screenshot(Shot(w, h, "13-continue-dialog"));
        window.Key("Escape");
        Closed(game);

        ReplayThroughInterstitial(window, ads, null);
        window.PlayStage("stage started 1 map 0 place 0", tapX, tapY);
        window.PlayStage("stage started 2 map 0 place 1", tapX, tapY);
        game.WaitFor("result pass", 20);
        game.WaitForStill();
        game.Screenshot(Shot(w, h, "14-pass"));
        game.WaitForOrSeen($"stage started {GameWindow.FirstOfMap(1)} map 1 place 0");             // the next map, by itself
        game.WaitForStill();
        game.Screenshot(Shot(w, h, "15-next-map"));

        window.Key("Escape");                                          // back in a level: the interstitial, then the menu
        CloseInterstitial(window, ads);
        game.WaitFor("screen UIMenu");
        game.WaitForStill();
        window.Key("Escape");
        Opened(game);
        window.Key("Return");                                          // yes, quit
        Assert.Equal(0, game.WaitForExit());
    }

    private void ReplayThroughInterstitial(GameWindow window, GameScreens ads, string? shot)
    {
        window.Press("Ingame/Panel/Failed/Replay");
        if (shot is not null)
        {
            window.Game.WaitFor("overlay interstitial");
            window.Game.WaitForStill();
            window.Game.Screenshot(shot);
        }
        CloseInterstitial(window, ads);
    }

    /// <summary>Waits out the interstitial's countdown and presses its close button.</summary>
    private static void CloseInterstitial(GameWindow window, GameScreens ads)
    {
        window.Game.WaitFor("overlay closable");
        window.Game.WaitForStill();
        var (x, y) = ads.Centre("Interstitial/Close");
        window.Hold(x, y);
    }

    /// <summary>Waits for the question box to have popped up.</summary>
    private static void Opened(GameProcess game)
    {
        game.WaitFor(l => l.StartsWith("dialog ", StringComparison.Ordinal) && l != "dialog off", "dialog TITLE");
        game.WaitForStill();
    }

    /// <summary>Waits for the question box to have gone.</summary>
    private static void Closed(GameProcess game)
    {
        game.WaitFor("dialog off");
        game.WaitForStill();
    }

    [Fact]
    public void Without_the_documents_an_error_box_offers_Try_Again_until_they_can_be_read()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        var copy = ProgramWithoutDocuments(out var documents);
        try
        {
            var screens = new GameScreens(w, h);
            using var game = GameProcess.FromFolder(copy, screen.Display, "--size", $"{w}x{h}", "--commands", "--quit-after", "120");
            game.WaitFor("message ");
            var window = new GameWindow(screen, game, screens);
            game.WaitForStill();
            var error = game.Screenshot(Shot(w, h, "20-error"));
            Shows(error, screens, "Message/Panel/Card/Button/Face", GameScreens.Green, "Try Again");

            window.Press("Message/Panel/Card/Button");                // still nothing to read: an error box stays
            game.WaitFor("message ");
            game.WaitForStill();
            var again = game.Screenshot(Shot(w, h, "20b-error-again"));
            Shows(again, screens, "Message/Panel/Card/Button/Face", GameScreens.Green, "Try Again, still offered");
            Assert.False(game.TryWaitFor("screen UIMenu", 0.5), "no menu without the documents");

            foreach (var file in Directory.GetFiles(documents)) File.Copy(file, Path.Combine(copy, "content", "remote", Path.GetFileName(file)));
            bool menu = false;
            for (int i = 0; i < 4 && !menu; i++)
            {
                window.Key("Return");                                  // Enter is the box's button
                menu = game.TryWaitFor("screen UIMenu", 3);
            }
            Assert.True(menu, "the menu shows once the documents can be read");
            // The wallet's own box (its gold amounts) may still wait over the menu: it is answered the same way.
            var box = screens.RectOf("Message/Panel/Card/Button/Face");
            game.WaitForStill();
            for (int i = 0; i < 3 && Count(game.Screenshot(Shot(w, h, "21-recovered")), box, GameScreens.Green) > box.Width * box.Height * 0.3; i++)
            {
                window.Key("Return");
                game.WaitFor(l => l.StartsWith("message ", StringComparison.Ordinal) || l == "no message", "the box answered");
                game.WaitForStill();
            }
            Shows(game.Screenshot(Shot(w, h, "21-recovered")), screens, "Menu/Panel/Card/Play/Face", GameScreens.Green, "the menu, every box answered");
        }
        finally { Directory.Delete(copy, recursive: true); }
    }

    /// <summary>A copy of the program's folder whose bundled documents are missing. A copy, not links: the program finds
    /// its content next to its own file with links resolved.</summary>
    private static string ProgramWithoutDocuments(out string documents)
    {
        var from = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        documents = Path.Combine(from, "content", "remote");
        var copy = Directory.CreateTempSubdirectory("snapcourse-nodocs-").FullName;
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(copy, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            if (Path.GetDirectoryName(file) != documents) File.Copy(file, Path.Combine(copy, Path.GetRelativePath(from, file)));
        return copy;
    }
}

/// <summary>The screens in the default portrait window.</summary>
public sealed class PortraitScreensEndToEndTests(VirtualScreen screen) : ScreensEndToEndTests(screen, 540, 960), IClassFixture<VirtualScreen>;

/// <summary>The screens in a landscape window.</summary>
public sealed class LandscapeScreensEndToEndTests(VirtualScreen screen) : ScreensEndToEndTests(screen, 1280, 720), IClassFixture<VirtualScreen>;
