using Core;
using Core.UI;
using Engine;
using Engine.UI;
using Game.Tests.Flow;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.UI;

/// <summary>The reward loop: the level's number, the stars of a pass (best kept per map, shown on the result one by one
/// and on the map's nodes), praise between stages played close to their solution, and the slow-down's sign. No gold
/// moves for any of it.</summary>
public sealed class RewardTests
{
    [Theory]
    [InlineData(0, false, 3)]
    [InlineData(0, true, 2)]
    [InlineData(1, false, 2)]
    [InlineData(2, true, 2)]
    [InlineData(3, false, 1)]
    [InlineData(7, true, 1)]
    public void Stars_are_three_clean_two_up_to_two_failures_one_otherwise(int failed, bool paid, int stars)
        => Assert.Equal(stars, MapStars.Award(failed, paid));

    private static FlowScene Flow(int maps = 2) => new(
        FlowDocuments.Maps(Enumerable.Repeat(new[] { 1, 2 }, maps).ToArray()), FlowDocuments.Levels([1, 2]), [new(1, 2), new(2, 2)]);

    private static void PassMap(FlowScene flow)
    {
        foreach (var stage in flow.Map.LevelList.ToArray()) flow.Play(stage, pass: true);
    }

    [Fact]
    public async Task A_clean_pass_earns_three_stars_filled_one_by_one_kept_as_the_best_and_shown_on_the_maps_node()
    {
        using var flow = Flow();
        await flow.Loaded();
        int gold = flow.Wallet.Gold;
        flow.StartMap(0);
        Assert.Equal("Level 1", flow.Ingame.Get<TextLabel>("m_levelNumber").Text);
        PassMap(flow);

        Assert.True(flow.Ingame.ResultPassed);
        Assert.Equal("Level 1", flow.Ingame.Get<TextLabel>("m_resultLevel").Text);
        Assert.Equal(3, flow.Ingame.LastStars);
        Assert.Equal(0, flow.Ingame.StarsFilled);                        // they come one after another
        flow.Host.StepSeconds(UIIngame.STAR_SECONDS + 0.05);
        Assert.Equal(1, flow.Ingame.StarsFilled);
        flow.Host.StepSeconds(UIIngame.STAR_SECONDS * 2 + 0.05);
        Assert.Equal(3, flow.Ingame.StarsFilled);
        Assert.Equal(3, MapStars.Best(flow.Prefs, 0));
        Assert.Equal(gold, flow.Wallet.Gold);                             // stars are not gold

        flow.Ui.OnQuitGame();
        flow.Ui.ShowScreen<UIMapV2>();
        flow.Host.Step(2);
        var nodes = flow.Ui.GetUIScreen<UIMapV2>()!.GetComponentsInChildren<UIMapNode>();
        Assert.Equal(3, nodes.Single(n => n.NodeIndex == 0).StarsShown);
        Assert.Equal(0, nodes.Single(n => n.NodeIndex == 1).StarsShown);  // open, never passed
    }

    [Fact]
    public async Task Failures_over_replays_lower_the_stars_and_a_worse_pass_keeps_the_best()
    {
        using var flow = Flow();
        await flow.Loaded();
        flow.StartMap(0);
        for (int i = 0; i < 3; i++)
        {
            flow.Play(flow.Map.LevelList[0], pass: false);
            flow.Ui.OnReplay();
            flow.Host.Until("the map starts again", () => flow.Map.LevelList[0].IsStarted, 2);
        }
        Assert.Equal(3, flow.Ingame.FailedAttempts);
        PassMap(flow);
        Assert.Equal(1, flow.Ingame.LastStars);
        Assert.Equal(1, MapStars.Best(flow.Prefs, 0));

        flow.Ui.OnReplay();                                                // a fresh count for a new play of the map
        flow.Host.Until("the map starts again", () => flow.Map.LevelList[0].IsStarted, 2);
        flow.Play(flow.Map.LevelList[0], pass: false);
        flow.Ui.OnReplay();
        flow.Host.Until("the map starts again", () => flow.Map.LevelList[0].IsStarted, 2);
        PassMap(flow);
        Assert.Equal(2, flow.Ingame.LastStars);
        Assert.Equal(2, MapStars.Best(flow.Prefs, 0));
        MapStars.Record(flow.Prefs, 0, 1);
        Assert.Equal(2, MapStars.Best(flow.Prefs, 0));                    // a worse pass never lowers the best
    }

    [Fact]
    public async Task Paid_help_costs_the_third_star_and_the_slow_down_shows_its_sign_for_its_attempt()
    {
        using var flow = Flow();
        await flow.Loaded();
        flow.Wallet.UpdateBalance(500);
        var first = flow.StartMap(0);
        Assert.False(flow.Ingame.SlowSignShown);
        flow.Ingame.OnSlowLevelPressed();
        flow.Dialog.OnYesButtonPressed();
        flow.Host.Step(2);
        Assert.True(flow.Ingame.SlowSignShown);
        flow.Play(first, pass: true);
        Assert.False(flow.Ingame.SlowSignShown);                          // the next stage plays at its own speed
        flow.Play(flow.Map.LevelList[1], pass: true);
        Assert.Equal(2, flow.Ingame.LastStars);
    }

    [Fact]
    public async Task A_stage_played_close_to_its_solution_is_praised_as_the_next_one_comes_and_a_loose_one_is_not()
    {
        using var flow = new FlowScene(FlowDocuments.Maps([1, 2, 3]), FlowDocuments.Levels([1, 2, 3]), [new(1, 2), new(2, 2), new(3, 2)]);
        // The helper taps every other frame: a solution of those intervals is met almost exactly; one of half-seconds is not.
        float frame = 2f / 60;
        flow.Stage(1).GameObject.AddComponent<StageSolution>().Set("m_tapSeconds", new[] { frame, frame });
        flow.Stage(2).GameObject.AddComponent<StageSolution>().Set("m_tapSeconds", new[] { 0.5f, 0.5f });
        await flow.Loaded();
        var first = flow.StartMap(0);
        flow.Play(first, pass: true);
        Assert.Equal(UIIngame.PERFECT_TEXT, flow.Ingame.PraiseShown);
        flow.Host.StepSeconds(UIIngame.PRAISE_SECONDS + 0.1);
        Assert.Null(flow.Ingame.PraiseShown);
        flow.Play(flow.Map.LevelList[1], pass: true);
        Assert.Null(flow.Ingame.PraiseShown);
    }
}
