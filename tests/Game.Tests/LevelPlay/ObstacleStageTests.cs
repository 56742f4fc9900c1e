using Core;
using DataTool.Difficulty;
using Game.Tests.Flow;
using Xunit;

namespace Game.Tests.LevelPlay;

/// <summary>
/// The stages of the physical and cutting obstacles, played through the map manager from the map that opens with each:
/// the authored solution passes it, twice in a row (a retry plays as the first attempt did), and tapping at once fails
/// it; and the axe of an attempt that has ended never swings in the next.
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

    [Fact]
    public void A_failure_while_the_axe_swings_leaves_nothing_of_the_swing_in_the_attempt_started_again_at_once()
    {
        using var trials = new StageTrials(StageScene.ContentFolder(), 13);
        var host = trials.Host;
        var stage = trials.Stage;
        var map = host.Scene.FindObjectOfType<MapManager>()!;
        map.StartMap(0);
        host.Until("stage 13 starts", () => stage.IsStarted, 4);
        host.StepSeconds(trials.Solution!.TapSeconds[0]);
        map.ProcessLevel();                               // level with the rope: the axe chops it a second later
        double swung = host.Scene.Time.Elapsed;
        host.StepSeconds(0.1);
        stage.EndLevel(false);
        map.LoadCurrentLevelWithEasyMode();              // the slow-down: the stage starts again in place
        host.Until("stage 13 starts again", () => stage.IsStarted, 4);
        Assert.True(host.Scene.Time.Elapsed - swung < 0.5, "replayed well before the failed attempt's chop was due");

        // The new attempt's axe rises from below the rope and is level with it when that chop was due.
        var pivot = stage.Transform.Find("Course/Chopper/Axe Carrier/Axe/Pivot")!;
        var bridge = stage.Transform.Find("Course/Drawbridge")!;
        var rest = pivot.LocalRotation;
        var pose = (bridge.Position, bridge.Rotation);
        for (int frame = 0; frame < 90; frame++)          // with no tap
        {
            host.Step();
            Assert.Equal(rest, pivot.LocalRotation);
        }
        Assert.True(bridge.GetComponent<Engine.Physics.Rigidbody>()!.IsKinematic);
        Assert.Equal(pose, (bridge.Position, bridge.Rotation));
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
