namespace EndToEnd.Tests;

/// <summary>The slicing sandbox in a real window, played with the keys and the mouse: the plane cuts a block in two
/// and a shot breaks the globe into pieces that fall and come to rest.</summary>
public sealed class SlicingSandboxEndToEndTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static string ShotPath(string name) => Path.Combine(Path.GetTempPath(), "snapcourse-e2e", $"slicing-{name}-{Environment.ProcessId}.png");

    /// <summary>The share of pixels in the box that changed clearly between two screenshots.</summary>
    private static double Changed(PngImage a, PngImage b, int x0, int y0, int x1, int y1)
    {
        int changed = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = a[x, y]; var q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) changed++;
                all++;
            }
        return (double)changed / all;
    }

    /// <summary>The objects in the sandbox, by its last "objects N at T" line.</summary>
    private static int Objects(GameProcess game) => int.Parse(game.Last("objects ")!.Split(' ')[1]);

    /// <summary>The game time at the end of a line.</summary>
    private static double At(string line) => double.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

    private static void WaitForClock(GameProcess game, double due)
        => game.WaitFor(l => l.StartsWith("clock ", StringComparison.Ordinal) && At(l) >= due, $"clock {due:0.00}");

    /// <summary>Moves the pointer to column <paramref name="x"/> of the window's middle row and waits for the view to
    /// turn.</summary>
    private void Look(GameProcess game, string window, int x)
    {
        screen.Xdotool($"mousemove --window {window} {x} 360");
        game.WaitFor("view ");
    }

    private void Hold(string key, int ms)
    {
        screen.Xdotool($"keydown {key}");
        Thread.Sleep(ms);
        screen.Xdotool($"keyup {key}");
    }

    [Fact]
    public void The_plane_cuts_a_block_in_two_and_a_shot_breaks_the_globe_into_pieces_that_come_to_rest()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        Directory.CreateDirectory(Path.GetDirectoryName(ShotPath("x"))!);
        // The sandbox keeps the wall clock, and each wait below may take 90 s on a loaded machine: its own stop comes later
        // than any of them could (the test ends it sooner).
        using var game = GameProcess.SlicingSandbox(screen.Display, "--commands", "--quit-after", "300", "--mute");
        Assert.StartsWith("ready 1280x720", game.WaitFor("ready"));
        var window = screen.FindWindow(game);
        screen.Xdotool($"mousemove --window {window} 640 360");   // where the pointer rests while mouse look waits
        game.WaitFor("look on");
        game.WaitFor("at rest");
        // Mouse look measures from the first position the pointer reports once it has begun: a pixel down, so the turn
        // below is the whole of the move.
        screen.Xdotool($"mousemove --window {window} 640 361");
        game.WaitFrames(3);

        // Turn 30 degrees left, onto the tall block, and cut it level at the plane's height (some 1.3 m up).
        Look(game, window, 580);
        game.WaitFor("at rest");
        var before = game.Screenshot(ShotPath("before"));
        Hold("Shift_L", 90);
        game.WaitFor("objects ");                                 // the block's two pieces
        game.WaitFor("at rest");
        // A shot at eye height knocks off the part above the cut; the part below stands where the block stood.
        Hold("space", 80);
        // The shot hits the piece, which flies off; the shot and what it knocks about roll on, into the row's other
        // breakables, for a long while.
        var hit = game.WaitFor("moving");
        WaitForClock(game, At(hit) + 1.5);
        var cut = game.Screenshot(ShotPath("cut"));
        double upper = Changed(before, cut, 560, 250, 720, 380), lower = Changed(before, cut, 560, 430, 720, 570);
        Assert.True(upper > 0.25, $"the piece above the cut is knocked away ({upper:P0} of it changed)");
        Assert.True(lower < 0.1, $"the piece below the cut stays ({lower:P0} of it changed)");

        // Put everything back (the first shot and the pieces it knocked about roll on for a while, into the row's other
        // breakables and before the globe), face the row again and fire at the globe in the middle.
        screen.Xdotool($"key --window {window} r");
        game.WaitFor("objects ");
        Look(game, window, 640);
        game.WaitFor("at rest");
        var aimed = game.Screenshot(ShotPath("aimed"));
        int whole = Objects(game);
        Hold("space", 80);
        var broken = game.WaitFor(l => l.StartsWith("objects ", StringComparison.Ordinal) && int.Parse(l.Split(' ')[1]) > whole + 2, "objects: the globe's pieces");
        WaitForClock(game, At(broken) + 0.7);                     // the pieces fly apart
        var breaking = game.Screenshot(ShotPath("breaking"));
        double globeChange = Changed(aimed, breaking, 570, 340, 710, 470);
        Assert.True(globeChange > 0.2, $"the globe breaks apart ({globeChange:P0} of it changed)");

        double restAt = At(game.WaitFor("at rest", 30));
        var rest = game.Screenshot(ShotPath("rest"));
        WaitForClock(game, restAt + 0.8);
        // Rest is judged on the bodies' own speeds, as the sandbox reports them (the shot, which rolls on for a long
        // while, left out): after rest a piece may rock or settle, slower than 1 m/s, where flying shards go many
        // times faster.
        var stirred = game.Printed("moving ").Where(l => At(l) > restAt)
            .Where(l => double.Parse(l.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture) >= 1.0).ToArray();
        Assert.True(stirred.Length == 0, $"the pieces have come to rest at {restAt:0.000} and stay so: {string.Join("; ", stirred)}");
        Assert.True(Changed(aimed, rest, 570, 340, 710, 470) > 0.2, "the globe's pieces lie apart, not back as a globe");
    }
}
