/*
 * Drives the real stage scene through taps and checks the tuning data that those taps come from.
 * Each test creates its own StageScene, starts stages by index with Play, and reads a nullable
 * result from AwaitOutcome, where null means that no outcome came.
 */
using Engine.Content;
using Xunit;

namespace Game.Tests.LevelPlay;

/// <summary>
/// Plays the first scene's stages as a player would, with taps on the headless host and real, deterministic physics:
/// each stage's authored solution passes it, and tapping as fast as possible fails most of them.
/// </summary>
public sealed class ScriptedPlayerTests
{
    [Fact]
    public void Every_stage_passes_with_its_authored_solution()
    {
        using var game = new StageScene();
        // Outcomes are gathered and asserted after the loop, so one failing stage does not hide
        // the results of the later ones.
        var results = new List<string>();
        for (int i = 0; i < game.Runner.Stages.Count; i++)
        {
            var stage = game.Play(i);
            // Each delay counts from the tap before it, so changing one moves every later tap of
            // that stage as well.
            foreach (var delay in game.Runner.TuningOf(i).Solution)
            {
                game.Host.StepSeconds(delay);
                game.Host.Tap();
            }
            var outcome = game.AwaitOutcome();
            results.Add($"{stage.Name}: {(outcome is null ? "no outcome" : outcome.Value ? "passed" : "failed")}");
        }
        Assert.All(results, r => Assert.EndsWith("passed", r));
    }

    [Fact]
    public void Tapping_as_fast_as_possible_fails_at_least_half_of_the_stages()
    {
        using var game = new StageScene();
        int passed = 0, count = game.Runner.Stages.Count;
        for (int i = 0; i < count; i++)
        {
            var stage = game.Play(i);
            while (stage.IsStarted)
            {
                game.Host.Tap();
                game.Host.Step(2);                    // a press and its release, then the next press
            }
            // A null outcome counts as not passed, as does a fail.
            if (game.AwaitOutcome() == true) passed++;
        }
        // Integer division rounds down: of 7 stages at most 3 may pass.
        Assert.True(passed <= count / 2, $"{passed} of {count} stages passed by tapping as fast as possible");
    }

    [Fact]
    public void Every_stage_has_a_tuning_and_a_solution_with_one_tap_per_obstacle_and_markers_for_every_tap()
    {
        using var game = new StageScene();
        // Guards the loop below, which would pass without checking anything on an empty list.
        Assert.True(game.Runner.Stages.Count >= 6);
        for (int i = 0; i < game.Runner.Stages.Count; i++)
        {
            var stage = game.Runner.Stages[i];
            var tuning = game.Runner.TuningOf(i);
            Assert.Equal(stage.Obstacles.Length, tuning.ObstaclesSpeed.Count);
            Assert.Equal(stage.Obstacles.Length, tuning.Solution.Count);
            // One marker can stand for several taps, so the steps are summed instead of counting
            // records: steps of 2 and 1 cover three obstacles.
            Assert.True(stage.Get<Core.InstructionData[]>("m_instructionDatas").Sum(r => r.Step) >= stage.Obstacles.Length, stage.Name);
        }
    }

    [Fact]
    public void The_stage_scene_and_every_prefab_load()
    {
        Assert.Empty(ContentValidator.ValidateFolder(StageScene.ContentFolder()));
    }
}
