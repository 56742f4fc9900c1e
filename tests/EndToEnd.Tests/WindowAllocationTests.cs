using System.Globalization;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The real window's steady frames allocate nothing on its thread: input, game, physics, drawing and audio, idle at the
/// menu and with a stage taking taps (its obstacles moving, nothing tapped). Counted by the game itself over a
/// stretch of frames (its <c>alloc</c> command); frames that bring an event of the flow are left out by the game.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class WindowAllocationTests(VirtualScreen screen, ITestOutputHelper output)
{
    private static readonly GameScreens Screens = new();

    [Fact]
    public void Steady_window_frames_allocate_nothing_at_the_menu_and_in_play()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        using var game = new GameProcess(screen.Display, "--commands", "--quit-after", "120");
        game.WaitFor("screen UIMenu");
        var window = new GameWindow(screen, game, Screens);
        var menu = Count(game, seconds: 3);

        var (x, y) = Screens.Centre("Menu/Panel/Card/Play");
        window.Click(x, y);
        game.WaitFor("stage started", 15);
        // The pointer rests off the course: what is counted is the stage taking taps, not a tap.
        screen.Xdotool($"mousemove --window {window.Id} 2 2");
        var play = Count(game, seconds: 1.5);
        game.Send("quit");

        output.WriteLine($"goal: window steady frames allocate nothing | figure menu {menu.Line}; play {play.Line} | "
                         + (menu.Bytes == 0 && play.Bytes == 0 ? "PASS" : "FAIL"));
        Assert.True(menu.Frames >= 20, $"only {menu.Frames} frames counted at the menu");
        Assert.True(play.Frames >= 10, $"only {play.Frames} frames counted in play");
        Assert.True(menu.Bytes == 0, $"at the menu: {menu.Line}");
        Assert.True(play.Bytes == 0, $"in play: {play.Line}");
    }

    /// <summary>Lets a second pass (caches fill, code compiles), then counts the frames of <paramref name="seconds"/>.</summary>
    private static (int Frames, long Bytes, string Line) Count(GameProcess game, double seconds)
    {
        Thread.Sleep(1000);
        game.Send("alloc");
        game.WaitFor("alloc ", 10);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        game.Send("alloc");
        // "alloc frames N bytes B allocating K max M library L left-out O"
        var line = game.WaitFor("alloc ", 10);
        var words = line.Split(' ');
        string Field(string name) => words[Array.IndexOf(words, name) + 1];
        return (int.Parse(Field("frames"), CultureInfo.InvariantCulture), long.Parse(Field("bytes"), CultureInfo.InvariantCulture), line);
    }
}
