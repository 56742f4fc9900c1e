namespace EndToEnd.Tests;

/// <summary>
/// Stars in the real window: map 1 passed by its stages' solutions earns its stars on the result, and back on the map
/// screen they show in gold under the node of level 1.
/// </summary>
public sealed class RewardEndToEndTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static readonly GameScreens Screens = new();
    private const int TapX = 270, TapY = 350;
    private const int MapButtonX = 148, MapButtonY = 825;

    // Level 1's node on the first map page at 540 × 960 (its slot, in page units from the bottom left, halved).
    private const int NodeX = 540 / 2, NodeY = 960 - 156 / 2;

    private static readonly (byte, byte, byte) StarGold = (0xFF, 0xC8, 0x3D);

    private static string Shot(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "snapcourse-e2e");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, $"reward-{name}.png");
    }

    /// <summary>Star-gold pixels in the band under level 1's node, where its stars show.</summary>
    private static int StarsUnderNode(PngImage shot) => shot.Count(NodeX - 70, NodeY + 36, NodeX + 70, Math.Min(shot.Height - 1, NodeY + 80), StarGold, 30);

    /// <summary>Presses the menu's map button until the map screen shows: the menu's card slides in after the menu
    /// is reported, and a press before it has arrived lands beside the button.</summary>
    private static void OpenMap(GameWindow window)
    {
        for (int i = 0; i < 10; i++)
        {
            window.Click(MapButtonX, MapButtonY);
            if (window.Game.TryWaitFor("screen UIMapV2", 1)) return;
        }
        throw new TimeoutException("The map button did not open the map screen.");
    }

    [Fact]
    public void After_a_pass_the_result_gives_stars_and_the_maps_node_shows_them()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        using var game = new GameProcess(screen.Display, "--commands", "--quit-after", "150");
        game.WaitFor("screen UIMenu");
        var window = new GameWindow(screen, game, Screens);
        OpenMap(window);
        int before = StarsUnderNode(game.Screenshot(Shot("1-map-before")));
        window.Key("Escape");
        game.WaitFor("screen UIMenu");

        var (playX, playY) = Screens.Centre("Menu/Panel/Card/Play");
        for (int i = 0; i < 10 && !game.HasPrinted("screen UIIngame"); i++)
        {
            window.Click(playX, playY);
            game.TryWaitFor("screen UIIngame", 1);
        }
        window.PlayStage("stage started 1 map 0 place 0", TapX, TapY);
        window.PlayStage("stage started 2 map 0 place 1", TapX, TapY);
        game.WaitFor("result pass", 15);
        int stars = int.Parse(game.WaitFor("result stars ").Split(' ')[2]);
        Assert.InRange(stars, 1, 3);

        // Back to the menu: the way out shows an interstitial, whose close Escape presses once its countdown is over.
        bool menu = false;
        for (int i = 0; i < 15 && !menu; i++)
        {
            window.Key("Escape");
            menu = game.TryWaitFor("screen UIMenu", 1);
        }
        Assert.True(menu, "Escape led back to the menu");
        OpenMap(window);
        Assert.Equal($"stars 1 {stars}", game.WaitFor("stars 1 ", 5));

        // The page settles into place over a few frames: looked at until the stars are seen, each look a screenshot.
        int after = 0;
        for (int i = 0; i < 10 && after < before + 150; i++) after = StarsUnderNode(game.Screenshot(Shot("2-map-after")));
        Assert.True(after >= before + 150, $"gold stars under level 1's node ({before} gold pixels before the pass, {after} after)");
    }
}
