using System.Globalization;
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// The physical and cutting stages in the real window: the sword's slash cuts the hanging log (the part above vanishes,
/// the part below drops into the pit with its cut face showing), the chain throws the ball across the gap, the clouds
/// drift behind the stage and follow the camera. The game starts as a player who has reached the map that opens with the
/// stage. (Fifty cuts and resets are played headless: <see cref="Headless.CutSoakTests"/>.)
/// </summary>
public sealed class ObstacleStagesEndToEndTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    // Window pixels at the default 540 × 960: a stage's camera sees about 104 pixels per unit at the stage's depth, the
    // block tops (y = 0) at row 418 and the stage's middle at column 270.
    private const int TapX = 270, TapY = 350;
    private const double FrameSeconds = 1.0 / 60;

    private static readonly (byte, byte, byte) Wood = (179, 122, 70);
    private static readonly (byte, byte, byte) CutFace = (255, 240, 201);
    private static readonly (byte, byte, byte) BallBlue = (51, 100, 180);

    private static string Shot(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "snapcourse-e2e");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, $"obstacles-{name}.png");
    }

    [Fact]
    public void The_sword_cuts_the_log_the_part_above_vanishes_and_the_part_below_fills_the_pit_with_its_cut_face_up()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        using var game = GameProcess.AtSavedLevel(screen.Display, MapStartingWith(12), "--commands", "--quit-after", "90");
        var window = Enter(game);
        var started = game.WaitFor("stage started 12", 15);
        var whole = game.Screenshot(Shot("blade-before"));
        Assert.True(whole.Count(240, 120, 300, 220, Wood, 30) > 2000, "the whole log hangs over the pit");

        double snapped = TapAt(game, window, Clock(started) + Solution(12)[0]);
        double cutAt = snapped + 1.0;                       // the slash takes a second
        WaitForClock(game, cutAt + 0.25);
        var falling = game.Screenshot(Shot("blade-cut"));
        Assert.True(falling.Count(240, 120, 300, 200, Wood, 30) < 50, "the part above the cut has vanished");
        Assert.True(falling.Count(235, 150, 305, 470, Wood, 30) > 1000, "the part below falls");

        WaitForClock(game, cutAt + 1.2);
        var settled = game.Screenshot(Shot("blade-in-pit"));
        Assert.True(settled.Count(232, 425, 308, 505, Wood, 30) > 2000, "the lower part stands in the pit");
        Assert.True(settled.Count(232, 395, 308, 430, CutFace, 24) > 150, "its cut face, in the inside colour, shows on top");

        TapAt(game, window, snapped + Solution(12)[1]);
        game.WaitFor($"stage started {SecondOf(12)} map", 15);   // passed: the ball is carried on to the map's next stage
    }

    [Fact]
    public void The_chain_throws_the_ball_it_carries_across_the_gap()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        using var game = GameProcess.AtSavedLevel(screen.Display, MapStartingWith(8), "--commands", "--quit-after", "90");
        var window = Enter(game);
        var started = game.WaitFor("stage started 8", 15);
        double boom = TapAt(game, window, Clock(started) + Solution(8)[0]);   // the boom over the far block first
        WaitForClock(game, boom + 0.1);                     // the camera has settled on the stage
        var hanging = game.Screenshot(Shot("chain-hanging"));
        var atStart = Centre(hanging, BallBlue, 40) ?? throw new Xunit.Sdk.XunitException("no ball on the chain");

        TapAt(game, window, boom + Solution(8)[1]);
        // The game reports its clock only while a stage takes taps, and a loaded machine runs it slower than the wall
        // clock: look a few times over the flight rather than once at a guessed moment.
        bool OverTheGap((int X, int Y)? p) => p is { } q && q.X > atStart.X + 80 && q.Y < 418;
        (int X, int Y)? inFlight = null;
        for (int look = 0; look < 12 && !OverTheGap(inFlight); look++)
        {
            game.WaitFrames(7);
            inFlight = Centre(game.Screenshot(Shot("chain-throw")), BallBlue, 40);
        }
        Assert.True(OverTheGap(inFlight),
            $"the ball flies toward the far block, over the gap: from {atStart} to {inFlight}");

        game.WaitFor($"stage started {SecondOf(8)} map", 15);    // it reached the finish: the map goes on
    }

    [Fact]
    public void Clouds_drift_behind_the_stage_and_keep_their_place_in_the_sky_as_the_camera_moves_on()
    {
        screen.SkipUnlessAvailable(needsXdotool: true);
        using var game = GameProcess.AtSavedLevel(screen.Display, MapStartingWith(8), "--commands", "--quit-after", "90");
        var window = Enter(game);
        var started = game.WaitFor("stage started 8", 15);
        double boom = TapAt(game, window, Clock(started) + Solution(8)[0]);
        WaitForClock(game, boom + 0.2);
        var first = game.Screenshot(Shot("clouds-first-stage"));
        var sky = Clouds(first);
        Assert.True(sky.Count > 1500, $"clouds show in the sky ({sky.Count} cloud pixels)");

        TapAt(game, window, boom + Solution(8)[1]);
        game.WaitFor($"stage started {SecondOf(8)} map", 15);    // the camera has moved on to the next stage
        game.WaitForGameSeconds(0.2);
        var next = game.Screenshot(Shot("clouds-next-stage"));
        var moved = Clouds(next);
        Assert.True(moved.Count > 1500, $"the clouds came along ({moved.Count} cloud pixels)");
        Assert.True(Math.Abs(moved.X - sky.X) < 70 && Math.Abs(moved.Y - sky.Y) < 20,
            $"in the same place of the sky, give or take their drift: from {sky} to {moved}");
    }

    private string Enter(GameProcess game)
    {
        game.WaitFor("screen UIMenu", 30);
        var window = screen.FindWindow(game);
        game.WaitForStill();
        Click(window, 270, 740);                            // Play: the saved map
        return window;
    }

    /// <summary>Taps on the first frame whose game clock reaches <paramref name="due"/> (a loaded machine slows the
    /// game's clock, so taps are timed by it); returns that clock. The game reports its clock only while the stage takes
    /// taps.</summary>
    private double TapAt(GameProcess game, string window, double due)
    {
        // A click is seen by the frame after the one whose clock line it answers.
        double at = WaitForClock(game, due - FrameSeconds);
        Tap(window);
        return at + FrameSeconds;
    }

    private static double WaitForClock(GameProcess game, double due)
        => Clock(game.WaitFor(l => l.StartsWith("clock ", StringComparison.Ordinal) && Clock(l) >= due, $"clock {due:0.00}", 15));

    private void Tap(string window) => Click(window, TapX, TapY);

    private void Click(string window, int x, int y)
    {
        screen.Xdotool($"mousemove --window {window} {x} {y}");
        screen.Xdotool("mousedown 1");
        screen.Xdotool("mouseup 1");
    }

    /// <summary>The game time at the end of a "stage started … at T" or "clock T" line.</summary>
    private static double Clock(string line) => double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);

    /// <summary>The centre of the pixels near <paramref name="color"/> in the course (between the top bar and the paid-help
    /// buttons, whose blue is near the ball's), or null when there are fewer than 30.</summary>
    private static (int X, int Y)? Centre(PngImage png, (byte, byte, byte) color, int tolerance)
    {
        long sx = 0, sy = 0, n = 0;
        for (int y = 115; y < 840; y++)
            for (int x = 0; x < png.Width; x++)
                if (PngImage.Near(png[x, y], color, tolerance)) { sx += x; sy += y; n++; }
        return n < 30 ? null : ((int)(sx / n), (int)(sy / n));
    }

    /// <summary>The cloud-white pixels of the sky between the top bar and the blocks: near white with the sky's tint,
    /// away from the stage's tap marker and the middle, where the stage's pieces hang.</summary>
    private static (int Count, int X, int Y) Clouds(PngImage png)
    {
        long sx = 0, sy = 0, n = 0;
        // The sky above the tap markers: a marker's face is the clouds' white, and a stage may float its markers
        // as high as 250 px.
        for (int y = 115; y < 245; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                bool cloud = r > 200 && g > 205 && b > 225 && b >= r && b - r < 30;
                if (cloud) { sx += x; sy += y; n++; }
            }
        return n == 0 ? (0, 0, 0) : ((int)n, (int)(sx / n), (int)(sy / n));
    }

    /// <summary>The index of the first map of the bundled map document that opens with stage <paramref name="id"/>.</summary>
    private static int MapStartingWith(int id) => MapsStartingWith(id).First().Index;

    /// <summary>The stage that follows stage <paramref name="id"/> on the first map it opens.</summary>
    private static int SecondOf(int id) => MapsStartingWith(id).First().Levels[1];

    private static IEnumerable<(int Index, int[] Levels)> MapsStartingWith(int id)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "remote", "mapdata.json")));
        var found = doc.RootElement.GetProperty("map").EnumerateArray()
            .Select((map, i) => (i, map.GetProperty("levels").EnumerateArray().Select(l => l.GetInt32()).ToArray()))
            .Where(m => m.Item2[0] == id).ToArray();
        if (found.Length == 0) throw new InvalidOperationException($"No bundled map opens with stage {id}.");
        return found;
    }

    private static JsonDocument Scene() => JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "main.json")),
        new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });

    private static IEnumerable<JsonElement> Stages(JsonElement root)
    {
        foreach (var child in root.GetProperty("children").EnumerateArray())
            if (child.GetProperty("name").GetString() == "Stages")
                foreach (var stage in child.GetProperty("children").EnumerateArray()) yield return stage;
    }

    private static int IdOf(JsonElement stage)
        => stage.GetProperty("components").EnumerateArray().First(c => c.TryGetProperty("m_levelID", out _)).GetProperty("m_levelID").GetInt32();

    /// <summary>The authored solution of stage <paramref name="id"/>, read from the game's scene file.</summary>
    private static float[] Solution(int id)
    {
        using var doc = Scene();
        var stage = Stages(doc.RootElement).First(s => IdOf(s) == id);
        var solution = stage.GetProperty("components").EnumerateArray().First(c => c.TryGetProperty("m_tapSeconds", out _));
        return solution.GetProperty("m_tapSeconds").EnumerateArray().Select(t => t.GetSingle()).ToArray();
    }
}
