using System.Globalization;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The real window's steady frames allocate nothing on its thread: input, game, physics, drawing and audio, idle at the
/// menu and with a stage taking taps (its obstacles moving, nothing tapped). Counted by the game itself over a
/// stretch of frames (its <c>alloc</c> command); frames that bring an event of the flow are left out by the game.
/// </summary>
public sealed class WindowAllocationTests(VirtualScreen screen, ITestOutputHelper output) : IClassFixture<VirtualScreen>
{
    private static readonly GameScreens Screens = new();

    [Fact]
    public void Steady_window_frames_allocate_nothing_at_the_menu_and_in_play()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        using var game = new GameProcess(screen.Display, "--commands", "--quit-after", "120");
        game.WaitFor("screen UIMenu");
        // The first cut's warm-up is start-up work, rounds of cuts at the menu: counting starts once it has run.
        game.WaitFor("cuts warm", 30);
        var window = new GameWindow(screen, game, Screens);
        var menu = Count(game, frames: 60);

        var (x, y) = Screens.Centre("Menu/Panel/Card/Play");
        window.Click(x, y);
        game.WaitFor("stage started", 15);
        // The pointer rests off the course: what is counted is the stage taking taps, not a tap.
        screen.Xdotool($"mousemove --window {window.Id} 2 2");
        var play = Count(game, frames: 30);
        game.Send("quit");

        // In the form bench/check.sh collects, so the engine bench's check can pass it on.
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        output.WriteLine($"VERDICT | allocation: 0 B in the window's steady frames, at the menu and in play | menu {menu.Line}; play {play.Line} | "
                         + (menu.Bytes == 0 && play.Bytes == 0 ? "PASS" : "FAIL") + $" | load {load}");
        Assert.True(menu.Frames >= 10, $"only {menu.Frames} frames counted at the menu");
        Assert.True(play.Frames >= 10, $"only {play.Frames} frames counted in play");
        Assert.True(menu.Bytes == 0, $"at the menu: {menu.Line}");
        Assert.True(play.Bytes == 0, $"in play: {play.Line}");
    }

    /// <summary>Lets the game settle (what it loads lazily in its first frames, textures reaching the GPU, glyphs laid
    /// out, code compiled: on a loaded machine that runs on for a few seconds), then counts
    /// <paramref name="frames"/> frames. Settled means thirty frames that allocated nothing, or, after a few tries, the last
    /// try: a frame that allocates every time is never settled and shows in the count.</summary>
    private static (int Frames, long Bytes, string Line) Count(GameProcess game, int frames)
    {
        // The host counts the frames itself ("alloc N" answers once N frames are counted): about a second of them to
        // settle, then what is measured.
        for (int settle = 0; settle < 6; settle++)
        {
            game.Send("alloc 30");
            if (Read(game.WaitFor("alloc ", 60)).Bytes == 0) break;
        }
        game.Send($"alloc {frames}");
        return Read(game.WaitFor("alloc ", 60));
    }

    /// <summary>Reads "alloc frames N bytes B allocating K max M library L left-out O".</summary>
    private static (int Frames, long Bytes, string Line) Read(string line)
    {
        var words = line.Split(' ');
        string Field(string name) => words[Array.IndexOf(words, name) + 1];
        return (int.Parse(Field("frames"), CultureInfo.InvariantCulture), long.Parse(Field("bytes"), CultureInfo.InvariantCulture), line);
    }
}
