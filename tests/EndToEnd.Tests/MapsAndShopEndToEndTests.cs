namespace EndToEnd.Tests;

/// <summary>
/// The map screen, the shop and the window's shape in the real program, driven by synthetic clicks at the default
/// 540 × 960 (half the 1080 × 1920 reference): a locked node does nothing and an open one starts its level, a pass opens
/// the next node, a video watched to its end raises the gold, one closed early or missing says so, and a portrait window
/// dragged to landscape keeps the course and the map in view.
/// </summary>
public sealed class MapsAndShopEndToEndTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private const int MapButtonX = 148, MapButtonY = 825;
    private const int ShopButtonX = 296, ShopButtonY = 825;
    private const int BackX = 57, BackY = 57;
    private const int TapX = 270, TapY = 350;
    private const int InterstitialCloseX = 270, InterstitialCloseY = 550;
    private const int WatchX = 270, WatchY = 540;
    private const int YesX = 370, YesY = 625, DialogCloseX = 270, DialogCloseY = 625;
    private const int VideoCloseX = 270, VideoCloseY = 620;

    // The first page's slots (page units from its bottom left, halved to pixels, from the window's bottom).
    private static (int X, int Y) Node(int slotX, int slotY) => (slotX / 2, 960 - slotY / 2);
    private static readonly (int X, int Y) Level1 = Node(540, 156), Level2 = Node(770, 289), Level3 = Node(880, 444);

    private static readonly (byte, byte, byte) OpenGreen = (0x43, 0xA0, 0x47);
    private static readonly (byte, byte, byte) CurrentOrange = (0xFF, 0x8A, 0x3D);
    private static readonly (byte, byte, byte) LockedGrey = (0xB0, 0xBE, 0xC5);
    private static readonly (byte, byte, byte) GoldInk = (0x8A, 0x5A, 0x00);

    private static string Shot(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "snapcourse-e2e");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, $"maps-{name}.png");
    }

    private static int Face(PngImage shot, (int X, int Y) node, (byte, byte, byte) color) => shot.Count(node.X - 30, node.Y - 30, node.X + 30, node.Y + 30, color, 24);

    [Fact]
    public void On_the_map_a_locked_node_does_nothing_an_open_one_plays_and_after_a_pass_the_next_one_is_open()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        using var game = new GameProcess(screen.Display, "--commands", "--quit-after", "150");
        game.WaitFor("screen UIMenu");
        var window = screen.FindWindow(game);
        game.WaitForStill();
        Click(window, MapButtonX, MapButtonY);
        game.WaitFor("screen UIMapV2");
        game.WaitForStill();
        var fresh = game.Screenshot(Shot("1-map-fresh"));
        Assert.True(Face(fresh, Level1, CurrentOrange) > 800, "level 1 is the current level");
        Assert.True(Face(fresh, Level2, LockedGrey) > 800, "level 2 is locked");

        Click(window, Level3.X, Level3.Y);                       // locked: nothing starts
        game.WaitFrames(30);
        game.Screenshot(Shot("2-locked-pressed"));
        Assert.False(game.HasPrinted("screen UIIngame"), "a locked node started a level");

        Click(window, Level1.X, Level1.Y);
        game.WaitFor("screen UIIngame");
        PlayStage(game, window, "stage started 1 map 0 place 0");
        PlayStage(game, window, "stage started 2 map 0 place 1");
        game.WaitFor("result pass");
        game.WaitFor($"stage started {GameWindow.FirstOfMap(1)} map 1 place 0", 10);        // the next map starts by itself

        Click(window, BackX, BackY);                              // back: an interstitial, then the map it came from
        game.WaitFor("overlay closable");
        game.WaitForStill();
        Click(window, InterstitialCloseX, InterstitialCloseY);
        game.WaitFor("screen UIMapV2", 10);
        game.WaitForStill();
        var after = game.Screenshot(Shot("3-map-after-pass"));
        Assert.True(Face(after, Level1, OpenGreen) > 800, "level 1 is open");
        Assert.True(Face(after, Level2, CurrentOrange) > 800, "level 2 is open and current");
        Assert.True(Face(after, Level3, LockedGrey) > 800, "level 3 is still locked");
    }

    [Fact]
    public void A_video_watched_to_its_end_raises_the_gold_and_one_closed_early_says_it_is_not_complete()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        using var game = new GameProcess(screen.Display, "--commands", "--quit-after", "90");
        game.WaitFor("screen UIMenu");
        var window = screen.FindWindow(game);
        game.WaitForStill();
        Click(window, ShopButtonX, ShopButtonY);
        game.WaitFor("screen UIShop");
        game.WaitForStill();
        var before = game.Screenshot(Shot("4-shop"));

        Click(window, WatchX, WatchY);
        Opened(game, "Ads Reward");
        game.Screenshot(Shot("5-ads-reward-question"));
        Click(window, YesX, YesY);
        game.WaitFor("overlay video");
        game.WaitForStill();
        game.Screenshot(Shot("6-video-playing"));
        game.WaitFor("overlay none", 15);                          // the video's five seconds, and the count-up
        game.WaitFor("gold ");
        game.WaitForStill();
        var after = game.Screenshot(Shot("7-gold-raised"));
        Assert.NotEqual(GoldDigits(before), GoldDigits(after));

        Click(window, WatchX, WatchY);
        Opened(game, "Ads Reward");
        Click(window, YesX, YesY);
        game.WaitFor("overlay video");
        game.WaitForStill();
        Click(window, VideoCloseX, VideoCloseY);
        Opened(game, "Ads Is Not Complete");
        var early = game.Screenshot(Shot("8-not-complete"));
        Assert.True(early.Count(45, 300, 495, 700, (255, 255, 255), 10) > 40000, "a dialog is shown");
        Click(window, DialogCloseX, DialogCloseY);                // "Close"
        game.WaitFor("dialog off");
        game.WaitForStill();
        Assert.Equal(GoldDigits(after), GoldDigits(game.Screenshot(Shot("8b-not-complete-closed"))));
    }

    [Fact]
    public void With_no_video_available_the_shop_says_so_and_try_again_asks_again()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        // The stage sandbox plays stage 1 at once; its S opens the shop over it and V steps what a video request gets.
        using var sandbox = GameProcess.StageSandbox(screen.Display, "--commands", "--quit-after", "60");
        sandbox.WaitFor("ready");
        var window = screen.FindWindow(sandbox);
        sandbox.WaitFor("stage started ");                        // the documents are read and the stage starts
        sandbox.WaitForStill();
        Key(window, "s", sandbox);
        sandbox.WaitFor("screen UIShop");
        sandbox.WaitForStill();
        var shop = sandbox.Screenshot(Shot("9-sandbox-shop"));
        int gold = GoldDigits(shop);

        StepVideos(window, sandbox);                              // none, with a retry offered
        AskForVideo(window, sandbox, "Reward Ads Error");
        var error = sandbox.Screenshot(Shot("10-reward-ads-error"));
        Assert.True(error.Count(45, 300, 495, 700, (255, 255, 255), 10) > 40000, "the error dialog is shown");
        Assert.True(error.Count(YesX - 60, YesY - 20, YesX + 60, YesY + 20, (0x43, 0xA0, 0x47), 30) > 1500, "try again is offered");

        StepVideos(window, sandbox);
        StepVideos(window, sandbox);                              // videos are back
        Click(window, YesX, YesY);                                // "Try again"
        sandbox.WaitFor("overlay video");
        sandbox.WaitForStill();
        var playing = sandbox.Screenshot(Shot("11-try-again-plays"));
        Assert.True(playing.Count(0, 0, 540, 960, (0x1A, 0x23, 0x7E), 30) > 200000, "the video plays");
        sandbox.WaitFor("overlay none", 15);
        sandbox.WaitFor("gold ");
        sandbox.WaitForStill();
        var rewarded = sandbox.Screenshot(Shot("12-try-again-rewarded"));
        Assert.NotEqual(gold, GoldDigits(rewarded));

        StepVideos(window, sandbox);
        StepVideos(window, sandbox);                              // none, and no retry
        AskForVideo(window, sandbox, "No Ads Available");
        var none = sandbox.Screenshot(Shot("13-no-ads-available"));
        Assert.True(none.Count(45, 300, 495, 700, (255, 255, 255), 10) > 40000, "the dialog is shown");
        Assert.True(none.Count(YesX - 60, YesY - 20, YesX + 60, YesY + 20, (0x43, 0xA0, 0x47), 30) < 100, "nothing to try again");
    }

    private void AskForVideo(string window, GameProcess program, string answer)
    {
        Click(window, WatchX, WatchY);
        Opened(program, "Ads Reward");
        Click(window, YesX, YesY);
        Opened(program, answer);
    }

    /// <summary>Waits for the question box titled <paramref name="title"/> to have popped up.</summary>
    private static void Opened(GameProcess program, string title)
    {
        program.WaitFor($"dialog {title}");
        program.WaitForStill();
    }

    /// <summary>A key, held over a frame or two: a press and a release inside one frame of a slow machine are not seen.</summary>
    private void Key(string window, string key, GameProcess program) => new GameWindow(screen, program, Screens, window).Key(key);

    /// <summary>A key that steps what a request for a video gets, once the sandbox has taken it.</summary>
    private void StepVideos(string window, GameProcess sandbox)
    {
        Key(window, "v", sandbox);
        sandbox.WaitFor("[DesktopAds] Rewarded videos: ");
    }

    [Fact]
    public void A_portrait_window_dragged_to_landscape_keeps_the_course_and_the_map_in_view()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        using var game = new GameProcess(screen.Display, "--commands", "--quit-after", "60");
        game.WaitFor("screen UIMenu");
        var window = screen.FindWindow(game);
        game.WaitForStill();
        Click(window, 270, 710);                                   // play
        game.WaitFor("stage started 1 map 0 place 0", 15);
        game.WaitForStill();
        var portrait = game.Screenshot(Shot("14-course-portrait"));

        screen.Xdotool($"windowsize {window} 1280 720");
        game.WaitFor("resized 1280x720");
        game.WaitFrames(3);                                        // laid out for the new size
        var landscape = game.Screenshot(Shot("15-course-landscape"));
        Assert.Equal(1280, landscape.Width);
        // The lava under the course (its red) and the ball's blue show in both shapes: nothing fell off the edges.
        foreach (var shot in new[] { portrait, landscape })
        {
            // The lava glows from deep red to orange, its sides a shade darker: any hot colour of it.
            Assert.True(shot.Count(0, shot.Height / 2, shot.Width, shot.Height, p => p.R > 150 && p.G < 160 && p.B < 80 && p.R > p.G + 60) > 2000, "the lava is in view");
            Assert.True(shot.Count(0, 0, shot.Width, shot.Height, (0x2E, 0x63, 0xC8), 60) > 100, "the ball is in view");
        }

        Click(window, 43, 43);                                     // back (at the landscape canvas's scale), then the interstitial
        game.WaitFor("overlay closable");
        game.WaitForStill();
        Key(window, "Escape", game);
        game.WaitFor("screen UIMenu", 10);
        game.WaitForStill();
        Click(window, 548, 619);                                   // the menu's map button, where landscape puts it
        game.WaitFor("screen UIMapV2", 10);
        game.WaitForStill();
        var map = game.Screenshot(Shot("16-map-landscape"));
        Assert.True(map.Count(0, 0, 1280, 720, CurrentOrange, 24) > 1500, "the first level's node is in view");
        Assert.True(map.Count(0, 0, 1280, 720, LockedGrey, 24) > 8000, "the locked levels above it are in view");
    }

    /// <summary>Waits for the stage's start line, then taps at the times of its authored solution, by the game's clock.</summary>
    private void PlayStage(GameProcess game, string window, string started) => new GameWindow(screen, game, Screens, window).PlayStage(started, TapX, TapY);

    private static readonly GameScreens Screens = new();

    /// <summary>The dark gold pixels of the header's balance: a different count means different digits.</summary>
    private static int GoldDigits(PngImage shot) => shot.Count(420, 30, 500, 85, GoldInk, 30);

    private void Click(string window, int x, int y)
    {
        screen.Xdotool($"mousemove --window {window} {x} {y}");
        screen.Xdotool("mousedown 1");
        screen.Xdotool("mouseup 1");
    }
}
