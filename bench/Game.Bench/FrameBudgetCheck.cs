using System.Globalization;
using System.Numerics;
using Bench.Shared;
using Core;
using Core.UI;
using Engine;
using Game.Harness;

namespace Game.Bench;

/// <summary>
/// The frame budget with a verdict: every stage is played through the menu's play path and its own frames timed (taps,
/// outcomes and restarts included, as a player has them); the stage whose frames cost most on average is the busiest,
/// and a longer run of its frames gives the median and the 99th percentile. The same for the screens reachable from the
/// menu, with the pointer moving and the list scrolled. Engine and game CPU only: the headless host builds the draw
/// lists the window would submit, without the rasterizer. Frames are timed by the main thread's CPU clock: on a machine
/// shared with other work the wall clock mostly measures the waits for a core.
/// </summary>
internal static class FrameBudgetCheck
{
    public const double MedianGoalMs = 1, P99GoalMs = 2;

    public static void Run(int rankFrames, int measuredFrames)
    {
        var c = CultureInfo.InvariantCulture;
        using var game = new GameHarness(7).Loaded();
        game.Host.Step(30);
        var ranked = new List<(Level Stage, double MeanMs)>();
        // One pass over every stage first, untimed: the first stages played would otherwise carry the compilation.
        foreach (var stage in game.Stages.OrderBy(s => s.ID)) StageFrames(game, stage, Math.Max(30, rankFrames / 4));
        foreach (var stage in game.Stages.OrderBy(s => s.ID))
        {
            var times = StageFrames(game, stage, rankFrames);
            ranked.Add((stage, times.Average()));
        }
        var (busiest, mean) = ranked.MaxBy(r => r.MeanMs);
        Console.WriteLine(string.Create(c, $"// stages by mean frame cost ({rankFrames} of each one's own frames): ")
                          + string.Join(", ", ranked.OrderByDescending(r => r.MeanMs).Take(5).Select(r => string.Create(c, $"{r.Stage.ID} {r.MeanMs:0.000} ms"))));
        var frames = StageFrames(game, busiest, measuredFrames);
        Report($"frame budget: busiest stage by measured cost (stage {busiest.ID}), engine + game CPU", frames);

        var screens = new (string Name, Action Show)[]
        {
            ("menu", () => game.Ui.ShowScreen<UIMenu>()),
            ("map pages", () => game.Ui.GetUIScreen<UIMenu>()!.OnMapButtonPressed()),
            ("shop", () => game.Ui.OnShop()),
        };
        if (game.Ui.CurrentScreen is UIIngame) game.Ingame.OnBackToMenuButtonPressed();
        game.Host.RunUntil(() => game.Ui.CurrentScreen is UIMenu, 20);
        var screenCosts = screens.Select(s => (s.Name, s.Show, Mean: ScreenFrames(game, s.Show, rankFrames).Average())).ToList();
        var screen = screenCosts.MaxBy(s => s.Mean);
        Console.WriteLine("// screens by mean frame cost: " + string.Join(", ", screenCosts.Select(s => string.Create(c, $"{s.Name} {s.Mean:0.000} ms"))));
        Report($"frame budget: busiest screen by measured cost ({screen.Name}), engine + game CPU", ScreenFrames(game, screen.Show, measuredFrames));
    }

    private static void Report(string goal, List<double> frames)
    {
        var sorted = frames.Order().ToArray();
        double median = Interleaved.Percentile(sorted, 0.5), p99 = Interleaved.Percentile(sorted, 0.99);
        Verdict.Report($"{goal} median < {MedianGoalMs} ms, p99 < {P99GoalMs} ms",
            string.Create(CultureInfo.InvariantCulture, $"median {median:0.000} ms, p99 {p99:0.000} ms, max {sorted[^1]:0.000} ms over {sorted.Length} frames ({ThreadCpu.Kind})"),
            median < MedianGoalMs && p99 < P99GoalMs);
    }

    /// <summary>Times <paramref name="count"/> frames in which the stage itself is the one being played.</summary>
    private static List<double> StageFrames(GameHarness game, Level stage, int count)
    {
        var play = new StagePlay(game, stage);
        var times = new List<double>(count);
        // Two attempts' worth of frames at most for each frame wanted, so a stage that cannot be reached ends the run.
        for (int guard = 0; times.Count < count && guard < 20 * count + 6000; guard++)
        {
            play.BeforeFrame();
            bool own = game.Map.CurrentLevel == stage;
            double start = ThreadCpu.NowMs();
            game.Host.Step();
            if (own) times.Add(ThreadCpu.NowMs() - start);
        }
        if (times.Count == 0) times.Add(0);
        return times;
    }

    private static List<double> ScreenFrames(GameHarness game, Action show, int count)
    {
        game.Ui.ShowScreen<UIMenu>();
        show();
        game.Host.Step(90);
        var times = new List<double>(count);
        for (int frame = 1; frame <= count; frame++)
        {
            game.Scene.Input.Push(new InputEvent(InputEventKind.PointerMove, new Vector2(200 + frame % 600, 1200)));
            if (frame % 90 == 0) game.Host.Wheel(frame % 180 == 0 ? 3 : -3);
            double start = ThreadCpu.NowMs();
            game.Host.Step();
            times.Add(ThreadCpu.NowMs() - start);
        }
        return times;
    }
}
