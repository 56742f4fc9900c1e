using Core;
using Core.UI;
using Engine;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>The bundled stages as the map manager plays them in the game's scene.</summary>
public sealed class BundledStageTests
{
    [Fact]
    public async Task A_pass_carries_the_ball_on_to_the_next_stage_and_a_failure_ends_the_map_offering_replay()
    {
        using var game = new GameRig();
        await game.Loaded();
        game.Ui.OnPlay(0);
        var first = game.Map.LevelList[0];
        game.Host.Until("the first stage starts", () => first.IsStarted, 2);
        game.PlaySolution(first);
        var second = game.Map.LevelList[1];
        game.Host.Until("the second stage starts", () => second.IsStarted, 10);
        Assert.Equal(1, game.Map.LevelIndex);
        Assert.False(first.Contestor.Exists());           // the stage left behind has no ball any more
        Assert.Equal(second.Transform.Position - first.Transform.Position, MapManager.MAP_OFFSET);

        game.Host.Tap(GameRig.TapPoint); game.Host.Step(2);
        game.Host.Tap(GameRig.TapPoint); game.Host.Step(2); // the drawbridge snapped upright: the ball cannot cross
        game.Host.Until("the result", () => game.Ingame.ResultShown, 10);
        Assert.False(game.Ingame.ResultPassed);
        Assert.True(game.Ingame.Get<Engine.UI.Button>("m_continueButton").GameObject.ActiveInHierarchy);
        Assert.Equal(1, game.Map.LevelIndex);
    }

    [Fact]
    public async Task A_released_ball_that_never_ends_its_run_counts_as_a_failure()
    {
        using var game = new GameRig();
        await game.Loaded();
        int map = Array.FindIndex(game.Map.MapData!, m => m.levels[0] == 7);   // the lever stage first
        game.Ui.OnPlay(map);
        var lever = game.Map.LevelList[0];
        game.Host.Until("the lever stage starts", () => lever.IsStarted, 2);
        game.Host.StepSeconds(lever.GetComponent<StageSolution>()!.TapSeconds[0]);
        game.Host.Tap(GameRig.TapPoint);
        game.Host.StepSeconds(1.8);
        game.Host.Tap(GameRig.TapPoint);                   // the crate falls far to the right of the ball: it is never freed

        Assert.False(game.Host.RunUntil(() => game.Ingame.ResultShown, AttemptWatch.NO_OUTCOME_SECONDS - 1));
        game.Host.Until("the failure", () => game.Ingame.ResultShown, 3);
        Assert.False(game.Ingame.ResultPassed);
        Assert.Contains(game.Host.Log.Warnings, w => w.StartsWith("[MapManager] " + lever.Name, StringComparison.Ordinal));
    }
}
