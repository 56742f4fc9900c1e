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
        using var game = GameProcess.SlicingSandbox(screen.Display, "--commands", "--quit-after", "90", "--mute");
        Assert.StartsWith("ready 1280x720", game.WaitFor("ready"));
        var window = screen.FindWindow(game);
        screen.Xdotool($"mousemove --window {window} 640 360");   // where the pointer rests while mouse look waits
        Thread.Sleep(1200);

        // Turn 30 degrees left, onto the tall block, and cut it level at the plane's height (some 1.3 m up).
        screen.Xdotool($"mousemove --window {window} 580 360");
        Thread.Sleep(400);
        var before = game.Screenshot(ShotPath("before"));
        Hold("Shift_L", 120);
        Thread.Sleep(600);
        // A shot at eye height knocks off the part above the cut; the part below stands where the block stood.
        Hold("space", 80);
        Thread.Sleep(1500);
        var cut = game.Screenshot(ShotPath("cut"));
        double upper = Changed(before, cut, 560, 250, 720, 380), lower = Changed(before, cut, 560, 430, 720, 570);
        Assert.True(upper > 0.25, $"the piece above the cut is knocked away ({upper:P0} of it changed)");
        Assert.True(lower < 0.1, $"the piece below the cut stays ({lower:P0} of it changed)");

        // Face the row again and fire at the globe in the middle.
        screen.Xdotool($"mousemove --window {window} 640 360");
        Thread.Sleep(400);
        var aimed = game.Screenshot(ShotPath("aimed"));
        Hold("space", 80);
        Thread.Sleep(700);
        var breaking = game.Screenshot(ShotPath("breaking"));
        double globeChange = Changed(aimed, breaking, 570, 340, 710, 470);
        Assert.True(globeChange > 0.2, $"the globe breaks apart ({globeChange:P0} of it changed)");

        Thread.Sleep(6000);
        var rest = game.Screenshot(ShotPath("rest"));
        Thread.Sleep(800);
        var still = game.Screenshot(ShotPath("still"));
        double motion = Changed(rest, still, 0, 200, 1280, 720);
        Assert.True(motion < 0.005, $"the pieces have come to rest ({motion:P2} of the view still moves)");
        Assert.True(Changed(aimed, rest, 570, 340, 710, 470) > 0.2, "the globe's pieces lie apart, not back as a globe");
    }
}
