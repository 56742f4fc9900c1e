/*
 * Sends the showcase program clicks with no hold between press and release, five on the world and
 * one on a button, and waits for the line it prints for each before going on.
 */
namespace EndToEnd.Tests;

/// <summary>A press and release that land inside one frame — what <c>xdotool click 1</c> sends — still count.</summary>
public sealed class QuickClickTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    [Fact]
    public void A_quick_click_counts_as_one_tap_in_the_world_and_one_click_on_a_button()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        using var game = GameProcess.Showcase(screen.Display, DesktopShowcase.Name, "--commands", "--quit-after", "60");
        game.WaitFor("ready");
        var window = screen.FindWindow(game);
        for (int i = 0; i < 5; i++)
        {
            screen.Xdotool($"mousemove --window {window} 200 110");
            Thread.Sleep(90);
            screen.Xdotool("click 1");
            game.WaitFor("tap world 200 110", 10);
        }
        // The position comes from the showcase's own layout rather than fixed numbers, cut to
        // whole pixels for the mouse command.
        var button = new DesktopShowcase().RectOf("Canvas/Play");
        screen.Xdotool($"mousemove --window {window} {(int)button.Center.X} {(int)button.Center.Y}");
        Thread.Sleep(90);
        screen.Xdotool("click 1");
        game.WaitFor("clicked Play", 10);
        game.Send("quit");
        Assert.Equal(0, game.WaitForExit());
    }
}
