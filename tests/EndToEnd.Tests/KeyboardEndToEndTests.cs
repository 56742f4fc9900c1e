namespace EndToEnd.Tests;

/// <summary>
/// The game without a mouse, in the real window: Tab shows the focus ring on the menu's play button, Enter presses it,
/// and the stages of map 1 are played by Space at their authored solution times, timed by the game's clock.
/// </summary>
public sealed class KeyboardEndToEndTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    [Fact]
    public void A_level_is_played_from_the_menu_to_its_pass_with_the_keyboard_alone()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        using var game = new GameProcess(screen.Display, "--commands", "--quit-after", "120");
        game.WaitFor("screen UIMenu");
        var window = new GameWindow(screen, game, new GameScreens());

        // The first Tab may come before the menu's first layout has its buttons; it is sent again until the ring shows.
        bool focused = false;
        for (int i = 0; i < 10 && !focused; i++)
        {
            window.Key("Tab");
            focused = game.TryWaitFor("focus Play", 1);
        }
        Assert.True(focused, "Tab put the focus ring on the play button");
        window.Key("Return");
        game.WaitFor("focus none", 5);                    // the menu went away, and its ring with it

        PlayStageByKeys(window, "stage started 1 map 0 place 0");
        PlayStageByKeys(window, "stage started 2 map 0 place 1");
        game.WaitFor("result pass", 15);
        Assert.False(game.HasPrinted("result fail"));
    }

    /// <summary>Waits for the stage's start line, then presses Space at the times of its authored solution, each counted
    /// from the one before, all from the stage's start.</summary>
    private static void PlayStageByKeys(GameWindow window, string started)
    {
        var game = window.Game;
        var line = game.WaitFor(started, 15);
        int id = int.Parse(line.Split(' ')[2]);
        double due = Clock(line);
        foreach (var seconds in GameWindow.Solution(id))
        {
            due += seconds;
            game.WaitFor(l => l.StartsWith("clock ", StringComparison.Ordinal) && Clock(l) >= due - 1.0 / 60, $"clock {due:0.00}", 15);
            window.Key("space");
        }
    }

    private static double Clock(string line) => double.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
}
