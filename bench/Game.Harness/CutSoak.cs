using Core;

namespace Game.Harness;

/// <summary>
/// Cuts and resets of one cutting stage, again and again, on the headless game: the stage is started from its map, tapped
/// once (the blade slashes and cuts a second later), left until its pieces have fallen, then replayed (the pieces go,
/// the cut object stands whole again). What the game holds with the first cut's pieces and after the first reset is
/// what it must hold with the last cut's pieces and after the last reset: a cut or a reset that keeps a body, a
/// collider, a mesh or an object grows the figures.
/// </summary>
public static class CutSoak
{
    /// <summary>Game seconds from the tap until the cut's pieces have fallen: the slash takes a second.</summary>
    private const double CutSeconds = 1.5;

    /// <summary>Game seconds after a replay until the stage stands as it did.</summary>
    private const double ResetSeconds = 0.7;

    /// <summary>Seconds anything waited for may take before the run counts as stuck.</summary>
    private const double StuckSeconds = 20;

    /// <summary>What the game holds with the first and the last cut's pieces, and after the first and the last reset.</summary>
    public sealed record Report(Holdings FirstCut, Holdings FirstReset, Holdings LastCut, Holdings LastReset, IReadOnlyList<string> Errors)
    {
        public bool Clean => Errors.Count == 0 && FirstCut == LastCut && FirstReset == LastReset;

        public override string ToString()
            => $"with the first cut's pieces {FirstCut}, after its reset {FirstReset}; with the last cut's pieces {LastCut}, "
               + $"after its reset {LastReset}; {Errors.Count} errors logged";
    }

    /// <summary>Runs <paramref name="cycles"/> cuts and resets of stage <paramref name="stageId"/>.</summary>
    public static Report Run(int stageId, int cycles, int seed = 20)
    {
        using var game = new GameHarness(seed).Loaded();
        var stage = game.Stages.Single(s => s.ID == stageId);
        var (map, place) = game.MapOf(stage);
        if (place != 0) throw new InvalidOperationException($"Stage {stageId} opens no map: it is at place {place} of map {map}.");
        game.Ui.OnPlay(map);
        Holdings firstCut = default, firstReset = default, lastCut = default, lastReset = default;
        var errors = new List<string>();
        for (int cycle = 1; cycle <= cycles; cycle++)
        {
            Until(game, "the stage takes taps", () => game.Map.CurrentLevel == stage && stage.IsStarted && game.Ingame.CurrentProgress == 0);
            game.Host.Tap(GameHarness.TapPoint);
            Until(game, "the tap counts", () => game.Ingame.CurrentProgress == 1);
            game.Host.StepSeconds(CutSeconds);
            var cut = game.Held();
            game.Ingame.OnReplayButtonPressed();
            Until(game, "the replay", () => game.Ingame.CurrentProgress == 0);
            game.Host.StepSeconds(ResetSeconds);
            var reset = game.Held();
            if (cycle == 1) (firstCut, firstReset) = (cut, reset);
            if (cycle == cycles) (lastCut, lastReset) = (cut, reset);
            errors.AddRange(game.Host.Log.Errors);
            game.Host.Log.Clear();
        }
        return new Report(firstCut, firstReset, lastCut, lastReset, errors);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, with real time passing: a replay goes through the
    /// advertising side's thread, whose answer comes back after a moment of the machine's time, not of the game's.</summary>
    /// <exception cref="TimeoutException">It did not hold within <see cref="StuckSeconds"/> of real time.</exception>
    private static void Until(GameHarness game, string what, Func<bool> condition)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(StuckSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > giveUp) throw new TimeoutException($"Stuck: {what} did not come within {StuckSeconds} s.");
            game.Host.Step();
            Thread.Sleep(1);
        }
    }
}
