using Core;
using Game.Tests.Flow;
using Xunit;

namespace Game.Tests.LevelPlay;

/// <summary>
/// The stages of the physical and cutting obstacles, played through the map manager from the map that opens with each:
/// the authored solution passes it, twice in a row (a retry plays as the first attempt did), and tapping at once fails
/// it.
/// </summary>
public sealed class ObstacleStageTests
{
    /// <summary>Chain, rail, plank, ice, blade and sword, axe and drawbridge.</summary>
    public static TheoryData<int> Stages => new() { 8, 9, 10, 11, 12, 13 };

    [Theory]
    [MemberData(nameof(Stages))]
    public async Task The_solution_passes_the_stage_on_every_attempt_and_tapping_at_once_fails_it(int id)
    {
        using var game = new GameRig();
        await game.Loaded();
        int map = Array.FindIndex(game.Map.MapData!, m => m.levels[0] == id);
        Assert.True(map >= 0, $"a map opens with stage {id}");

        Assert.Equal("passed", Attempt(game, map, taps: null));
        Assert.Equal("failed", Attempt(game, map, taps: 0f));
        Assert.Equal("passed", Attempt(game, map, taps: null));
    }

    /// <summary>Starts the map and plays its first stage by its solution, or with every tap <paramref name="taps"/>
    /// seconds after the one before.</summary>
    private static string Attempt(GameRig game, int map, float? taps)
    {
        game.Ui.OnPlay(map);
        var stage = game.Map.LevelList[0];
        game.Host.Until($"stage {stage.ID} starts", () => stage.IsStarted, 4);
        if (taps is { } every)
        {
            while (stage.IsStarted)
            {
                game.Host.StepSeconds(every);
                game.Host.Tap(GameRig.TapPoint);
                game.Host.Step(2);
            }
        }
        else game.PlaySolution(stage);
        game.Host.Until($"stage {stage.ID} ends", () => game.Ingame.ResultShown || game.Map.LevelIndex != 0, 15);
        return game.Ingame.ResultShown && !game.Ingame.ResultPassed ? "failed" : "passed";
    }
}
