using Engine;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.Flow;

public sealed class StageRunnerTests
{
    [Fact]
    public void A_pass_moves_on_to_the_next_stage_and_a_failure_plays_the_same_stage_again()
    {
        using var game = new StageScene();
        var first = game.Play(0);
        foreach (var delay in game.Runner.TuningOf(0).Solution) { game.Host.StepSeconds(delay); game.Host.Tap(); }
        Assert.True(game.AwaitOutcome());
        game.Host.Until("the second stage starts", () => game.Runner.Stages[1].IsStarted, 5);
        Assert.Equal(1, game.Runner.CurrentIndex);
        Assert.False(first.Contestor.Exists());       // the stage left behind has no ball any more

        game.Outcomes.Clear();
        game.Host.Tap(); game.Host.Step(2);
        game.Host.Tap(); game.Host.Step(2);           // the drawbridge snapped upright: the ball cannot cross
        Assert.False(game.AwaitOutcome());
        var again = game.Runner.Stages[1];
        game.Host.Until("the second stage starts again", () => again.IsStarted, 5);
        Assert.Equal(1, game.Runner.CurrentIndex);
        Assert.Equal(0, again.ObstacleIndex);
    }

    [Fact]
    public void A_released_contestor_that_never_ends_its_run_counts_as_a_failure()
    {
        using var game = new StageScene();
        var lever = game.Runner.Stages.Count - 1;     // the lever stage: a crate dropped beside the ball never frees it
        var stage = game.Play(lever);
        game.Host.StepSeconds(game.Runner.TuningOf(lever).Solution[0]);
        game.Host.Tap();
        game.Host.Step(2);
        game.Host.Tap();                              // the crate falls at once, far from the ball
        Assert.Null(game.AwaitOutcome(8));
        Assert.False(game.AwaitOutcome(4));
        Assert.Contains(game.Host.Log.Warnings, w => w.StartsWith("[StageRunner] " + stage.Name, StringComparison.Ordinal));
    }
}
