namespace EndToEnd.Tests;

/// <summary>The program's first stage, entered from the menu: a synthetic tap snaps the first piece (its marker fills and
/// counts down on the screen), and once every piece is snapped the ball rolls.</summary>
public sealed class StagePlayEndToEndTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    /// <summary>The marker ring's colour (an unlit widget, so drawn exactly).</summary>
    private static readonly (byte, byte, byte) RingColor = (0xFF, 0x8C, 0x42);

    private static string ShotPath(string name) => Path.Combine(Path.GetTempPath(), "snapcourse-e2e", $"stage-{name}-{Environment.ProcessId}.png");

    [Fact]
    public void A_tap_snaps_the_first_piece_and_after_the_last_tap_the_ball_rolls()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        Directory.CreateDirectory(Path.GetDirectoryName(ShotPath("x"))!);
        using var game = new GameProcess(screen.Display, "--commands", "--quit-after", "60");
        game.WaitFor("screen UIMenu");
        var window = screen.FindWindow(game);
        game.WaitForStill();
        var play = new GameScreens().Centre("Menu/Panel/Card/Play");
        Tap(window, play.X, play.Y);                  // the menu's play button
        game.WaitFor("stage started 1");
        game.WaitForStill();
        game.WaitForGameSeconds(0.3);                 // a moment in: at the very start an ember off the lava shows the ring's orange

        var before = game.Screenshot(ShotPath("start"));
        Assert.Equal(0, RingPixels(before));          // the first marker shows its full count and an empty ring
        var ballAtStart = BallCentre(before) ?? throw new Xunit.Sdk.XunitException("no ball on the screen at the start");

        Tap(window);
        game.WaitForTaps(1);
        game.WaitForGameSeconds(0.7);                 // the fill animates over a quarter second
        var snapped = game.Screenshot(ShotPath("first-tap"));
        Assert.True(RingPixels(snapped) > 150, $"the marker's ring fills after the first tap ({RingPixels(snapped)} ring pixels)");
        Assert.Equal(ballAtStart, BallCentre(snapped)); // one piece snapped, the ball still waits

        Tap(window);                                  // the stage's last piece: the ball is released and pushed
        game.WaitForTaps(2);
        game.WaitFrames(36);
        var rolling = game.Screenshot(ShotPath("released"));
        var ballNow = BallCentre(rolling);
        Assert.True(ballNow is null || Math.Abs(ballNow.Value.X - ballAtStart.X) + Math.Abs(ballNow.Value.Y - ballAtStart.Y) > 20,
            $"the ball moves once released: it was at {ballAtStart}, now at {ballNow}");
    }

    private void Tap(string window, int x = 270, int y = 600)
    {
        screen.Xdotool($"mousemove --window {window} {x} {y}");
        Thread.Sleep(90);
        screen.Xdotool("mousedown 1");
        Thread.Sleep(80);
        screen.Xdotool("mouseup 1");
    }

    // Below the in-game screen's top bar, whose progress bar shares the marker's orange.
    private static int RingPixels(PngImage png) => png.Count(0, 130, png.Width - 1, png.Height - 1, RingColor, 6);

    /// <summary>The centre of the ball's blue half, in pixels; null when it is not on the screen. Only the course between
    /// the top bar and the blue buttons at the foot is searched.</summary>
    private static (int X, int Y)? BallCentre(PngImage png)
    {
        long sx = 0, sy = 0, n = 0;
        for (int y = 130; y < Math.Min(png.Height, 850); y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                if (r < 110 && b > 150 && b > g + 30) { sx += x; sy += y; n++; }
            }
        return n < 20 ? null : ((int)(sx / n), (int)(sy / n));
    }
}
