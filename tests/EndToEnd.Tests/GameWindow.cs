using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// The game's window driven as a player would: clicks and held clicks at the screens' widgets (found by
/// <see cref="GameScreens"/> at the window's size), keys, and a stage played by taps at its authored solution's times.
/// </summary>
public sealed class GameWindow(VirtualScreen screen, GameProcess game, GameScreens screens, string? id = null)
{
    public string Id { get; } = id ?? screen.FindWindow(game);

    public GameScreens Screens => screens;

    public GameProcess Game => game;

    /// <summary>A quick click at a window pixel.</summary>
    public void Click(int x, int y)
    {
        screen.Xdotool($"mousemove --window {Id} {x} {y}");
        screen.Xdotool("mousedown 1");
        screen.Xdotool("mouseup 1");
    }

    /// <summary>A click held for a moment, as a player presses a button.</summary>
    public void Hold(int x, int y, int ms = 90)
    {
        screen.Xdotool($"mousemove --window {Id} {x} {y}");
        Thread.Sleep(60);
        screen.Xdotool("mousedown 1");
        Thread.Sleep(ms);
        screen.Xdotool("mouseup 1");
    }

    /// <summary>Presses the widget at <paramref name="path"/> (below the screens' root), holding the click.</summary>
    public void Press(string path, params string[] hidden)
    {
        var (x, y) = screens.Centre(path, hidden);
        Hold(x, y);
    }

    /// <summary>A key, sent to the window under the pointer (the display has no window manager to give it focus).</summary>
    public void Key(string key)
    {
        screen.Xdotool($"mousemove --window {Id} 2 2");
        // Held over a frame or two, and let go as long: a press and a release inside one frame of a slow machine are
        // not seen, nor a release and the next press.
        screen.Xdotool($"keydown {key}");
        game.WaitFrames(2);
        screen.Xdotool($"keyup {key}");
        game.WaitFrames(2);
    }

    /// <summary>Waits for the stage's start line, then taps the course at the times of its authored solution (each
    /// counted from the one before, all from the stage's start), timed by the game's clock, which a loaded machine slows.</summary>
    public void PlayStage(string started, int tapX, int tapY)
    {
        var line = game.WaitFor(started, 15);
        int id = int.Parse(line.Split(' ')[2]);
        double due = Clock(line);
        int taps = game.Taps;
        foreach (var seconds in Solution(id))
        {
            due += seconds;
            // A click is seen by the frame after the one whose clock line it answers.
            game.WaitFor(l => l.StartsWith("clock ", StringComparison.Ordinal) && Clock(l) >= due - FrameSeconds, $"clock {due:0.00}", 15);
            Click(tapX, tapY);
            taps++;
        }
        game.WaitForTaps(taps);
    }

    /// <summary>Two taps as fast as the game takes them, the second once the first has counted: every piece snaps at
    /// once.</summary>
    public void DoubleTap(int x, int y)
    {
        int taps = game.Taps;
        Click(x, y);
        game.WaitForTaps(taps + 1);
        Click(x, y);
    }

    private const double FrameSeconds = 1.0 / 60;

    /// <summary>The game time at the end of a "stage started … at T" or "clock T" line.</summary>
    private static double Clock(string line) => double.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Waits until the game's clock stands <paramref name="seconds"/> past the time of a "stage started … at T"
    /// line.</summary>
    public static void WaitForClock(GameProcess game, string started, double seconds)
    {
        double due = Clock(started) + seconds;
        game.WaitFor(l => l.StartsWith("clock ", StringComparison.Ordinal) && Clock(l) >= due, $"clock {due:0.00}", 15);
    }

    /// <summary>The first stage of map <paramref name="index"/> of the bundled map document.</summary>
    public static int FirstOfMap(int index)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "remote", "mapdata.json")));
        return doc.RootElement.GetProperty("map")[index].GetProperty("levels")[0].GetInt32();
    }

    /// <summary>The authored solution of stage <paramref name="id"/>, read from the game's scene file.</summary>
    public static float[] Solution(int id)
    {
        var scene = Path.Combine(AppContext.BaseDirectory, "content", "scenes", "main.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(scene), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var stage in Descendants(doc.RootElement))
        {
            if (!stage.TryGetProperty("components", out var components)) continue;
            bool isIt = components.EnumerateArray().Any(c => c.TryGetProperty("m_levelID", out var v) && v.GetInt32() == id);
            if (!isIt) continue;
            foreach (var c in components.EnumerateArray())
                if (c.TryGetProperty("m_tapSeconds", out var taps)) return taps.EnumerateArray().Select(t => t.GetSingle()).ToArray();
        }
        throw new InvalidOperationException($"Stage {id} has no authored solution in {scene}.");
    }

    private static IEnumerable<JsonElement> Descendants(JsonElement e)
    {
        yield return e;
        if (e.TryGetProperty("children", out var children))
            foreach (var c in children.EnumerateArray())
                foreach (var d in Descendants(c)) yield return d;
    }
}
