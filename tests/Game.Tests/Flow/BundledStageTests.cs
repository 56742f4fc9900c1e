using System.Numerics;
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
    public async Task The_chain_carries_its_ball_alike_after_a_map_start_and_after_a_slowed_restart_in_place()
    {
        using var game = new GameRig();
        await game.Loaded();
        int map = Array.FindIndex(game.Map.MapData!, m => m.levels[0] == 8);   // the chain throw first
        var chain = game.Map.GetLevelPref(8)!;

        // The ball's height and its way toward the gap over the first half second, from the frame the stage starts.
        List<Vector2> BallPath(bool slowed, float speed)
        {
            game.Map.StartMap(map);
            game.Host.Until("the map is laid out", () => game.Map.LevelList.Count > 0, 2);
            chain.SetObstacleSpeed(speed);            // both runs at one speed: the slow-down's
            game.Host.Until("the chain stage starts", () => chain.IsStarted, 2);
            if (slowed) game.Map.LoadCurrentLevelWithEasyMode();
            var path = new List<Vector2>();
            for (int frame = 0; frame < 30; frame++)
            {
                var p = chain.ContestorTransform.Position;
                path.Add(new Vector2(p.X, p.Y));
                game.Host.Step();
            }
            return path;
        }
        var restarted = BallPath(slowed: true, speed: 1f);
        float slow = chain.Obstacles[0].BaseSpeed;
        var started = BallPath(slowed: false, speed: slow);

        // The pivot first turns away from the gap, and the ball hanging low follows late: for a quarter of a second it
        // hardly moves. A jolt at the start had sent it 15 cm toward the gap in one frame.
        Assert.True(started.Take(15).Max(p => p.X) - started[0].X < 0.01f, $"thrown toward the gap: {string.Join(" ", started)}");
        for (int k = 0; k < started.Count; k++)
            Assert.True(Vector2.Distance(started[k], restarted[k]) < 0.005f, $"frame {k}: {started[k]} after a map start, {restarted[k]} after a restart");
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

        Assert.False(game.Host.RunUntil(() => game.Ingame.ResultShown, Contestor.ATTEMPT_SECONDS - 1));
        game.Host.Until("the failure", () => game.Ingame.ResultShown, 3);
        Assert.False(game.Ingame.ResultPassed);
    }
}
