/*
 * Plays maps on the headless host of a FlowScene and reads the results from the map manager, the
 * in-game screen, the stored preferences and the log. Flow builds the scene, and each test that
 * uses it awaits Loaded before it starts a map. StartMap hands back a first stage that already
 * takes taps, while Ui.OnPlay returns with the entry still running. From there game time passes
 * only as the host is stepped, and SnapAll, Outcome and Play carry a stage to its end. The attempt
 * watch is tested apart, on a StageRig with times fed in by hand.
 */
using System.Numerics;
using System.Text.Json;
using Core;
using Core.UI;
using Core.Utility;
using Engine;
using Game.Tests.GameData;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>A map from its start to its result: layout, entry, taps, transitions, results and the saved levels.</summary>
public sealed class MapPlayTests
{
    /// <summary>
    /// The obstacle counts 2, 1 and 3 differ, so a total or a partial count points to its stage: 2
    /// after the first, 6 in all. Only the first stage is given an offset, so any height on the
    /// later ones comes from it.
    /// </summary>
    private static readonly StageShape[] ThreeStages = [new(1, 2, OffsetY: 0.5f), new(2, 1), new(3, 3)];

    /// <summary>
    /// Each of the maps gets the same stage ids, so maps: 5 with the default stages means five maps
    /// of stages 1, 2, 3. Level data is made from the shapes rather than the ids, which gives each
    /// stage in the scene its entry.
    /// </summary>
    private static FlowScene Flow(int maps = 1, StageShape[]? stages = null, int[]? ids = null)
    {
        stages ??= ThreeStages;
        ids ??= stages.Select(s => s.Id).ToArray();
        return new FlowScene(FlowDocuments.Maps(Enumerable.Repeat(ids, maps).ToArray()), FlowDocuments.Levels(stages.Select(s => s.Id)), stages);
    }

    [Fact]
    public async Task Past_the_last_map_play_starts_again_at_the_first_and_the_event_names_the_requested_number()
    {
        using var flow = Flow(maps: 5);
        await flow.Loaded();

        flow.StartMap(7);

        // With five maps, 7 wraps to index 2 (7 mod 5), and the title counts from one: "Map 3".
        // The wrapped index is also what gets saved, while the event below keeps the request, 7 +
        // 1 = 8.
        Assert.Equal(2, flow.Map.CurrentMapIndex);
        Assert.Equal("Map 3", flow.Ingame.Get<Engine.UI.TextLabel>("m_levelTitle").Text);
        Assert.Equal(2, flow.Prefs.GetInt(SystemData.PLAYER_LEVEL));
        Assert.Equal(2, flow.Map.PlayerLevel);
        // The event has to be written out before its file is read, so the test waits up to five
        // seconds for that. Single then also fails if the start logged no line or more than one.
        Assert.True(flow.Side.Analytics.Drain(TimeSpan.FromSeconds(5)));
        var line = JsonDocument.Parse(File.ReadAllLines(flow.Side.Analytics.Path).Single()).RootElement;
        Assert.Equal("Level8", line.GetProperty("title").GetString());
        Assert.Equal("8", line.GetProperty("level").GetString());
        Assert.True(DateTime.TryParse(line.GetProperty("time").GetString(), out _));
    }

    [Fact]
    public async Task Stages_stand_in_a_row_raised_by_the_offsets_before_them_and_the_bar_counts_every_obstacle()
    {
        using var flow = Flow(maps: 2);
        await flow.Loaded();

        var first = flow.StartMap(1);

        // Stages stand 4 units apart in x. A stage's height is the sum of the offsets before it,
        // not its own: the first stays at 0 and passes its 0.5 to the second, and the third keeps
        // 0.5 because the second adds nothing.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(4, 0.5f, 0), new Vector3(8, 0.5f, 0)], flow.Map.LevelList.Select(s => s.Transform.Position));
        Assert.Equal(6, flow.Ingame.LevelProgress);
        Assert.Equal(new Vector3(0, 0.5f, 0.5f), flow.Background.Position);
        // Only the last stage shows its goal; the earlier ones lead on to another stage.
        Assert.Equal([false, false, true], flow.Map.LevelList.Select(s => s.Get<GameObject>("m_levelGoal").ActiveSelf));
        Assert.Equal(first.CameraPoint.Position, flow.Camera.Transform.Position);
        // Matching just the end of the debug text leaves whatever is printed before it free to
        // change.
        Assert.EndsWith("obstaclesSpeed = [\n\t1\n\t1\n\t1\n]", flow.Ui.GetUIScreen<UIDebug>()!.Get<Engine.UI.TextLabel>("m_content").Text);
    }

    [Fact]
    public async Task Taps_while_the_map_is_entered_or_between_stages_reach_no_stage_and_leave_the_bar()
    {
        using var flow = Flow();
        await flow.Loaded();
        // OnPlay is used instead of StartMap because the test needs control back while the map is
        // still being entered.
        flow.Ui.OnPlay(0);
        var first = flow.Map.LevelList[0];

        flow.Host.Tap(FlowScene.TapPoint);
        flow.Host.Step(3);
        Assert.False(first.IsStarted);
        Assert.Equal(0, flow.Ingame.CurrentProgress);

        // The entry delay is stepped in full on top of the three frames above, so the stage must
        // have started by now.
        flow.Host.StepSeconds(MapManager.EntryDelay);
        Assert.True(first.IsStarted);
        flow.SnapAll(first);
        Assert.Equal(2, flow.Ingame.CurrentProgress);
        // The fill is snapped obstacles over all obstacles of the map: 2 of 2 + 1 + 3, so a third.
        Assert.Equal(2f / 6f, flow.Ingame.Get<Engine.UI.Image>("m_progressFill").FillAmount, 5);

        flow.Outcome(first, finished: true);
        var second = flow.Map.LevelList[1];
        // The ball is kept in a variable before the transition, since the check further down needs
        // this very object after the stage has been left.
        var ball = first.Contestor!;
        // This tap falls between the first stage's end and the second's start. If it got through,
        // the bar would read 3 or the second stage's index would be 1.
        flow.Host.Tap(FlowScene.TapPoint);
        flow.Host.Step(20);
        Assert.False(flow.Map.IsGameStart);
        Assert.Equal(2, flow.Ingame.CurrentProgress);
        Assert.Equal(0, second.ObstacleIndex);

        flow.Host.Until("the next stage starts", () => second.IsStarted, 2);
        Assert.False(ball.Exists());                      // carried over, then replaced by the new stage's own ball
        Assert.Equal(second.ContestorPoint.Position, second.Contestor!.Transform.Position);
        Assert.Equal(second.CameraPoint.Position, flow.Camera.Transform.Position);
    }

    [Fact]
    public async Task An_open_dialog_or_advertisement_keeps_clicks_and_keys_from_the_stage()
    {
        // Three obstacles, of which two get snapped, leave the stage waiting for one more tap. A
        // click or key that leaked through the dialog or the advertisement would therefore show as
        // an index of 3.
        using var flow = new FlowScene(FlowDocuments.Maps([1]), FlowDocuments.Levels([1]), [new(1, 3)],
            new Core.Desktop.DesktopAdSettings { InterstitialSeconds = 1 });
        await flow.Loaded();
        var stage = flow.StartMap(0);
        flow.Host.Tap(FlowScene.TapPoint);
        flow.Host.Step(2);
        flow.Host.PressKey(Key.Space);
        flow.Host.Step(2);
        Assert.Equal(2, stage.ObstacleIndex);              // a click and a key each snap a piece

        flow.Ingame.OnSkipLevelPressed();
        flow.Host.Step();                                  // drawn, so the player sees it
        flow.Host.Tap(FlowScene.TapPoint);                                   // beside the dialog's card: it lands on nothing
        flow.Host.Step(2);
        Assert.True(flow.Dialog.IsShowed);
        flow.Host.PressKey(Key.Escape);                    // Escape is the dialog's "NO"
        flow.Host.Step(2);
        Assert.False(flow.Dialog.IsShowed);
        Assert.Equal(2, stage.ObstacleIndex);

        // The advertisement lasts one second, longer than the few frames stepped here, so both the
        // tap and the key arrive while it is still up.
        flow.Game.ShowInterstitialAds(null);
        flow.Host.Step();
        flow.Host.Tap(FlowScene.TapPoint);
        flow.Host.PressKey(Key.Enter);                     // its close button is not offered yet
        flow.Host.Step(4);
        Assert.True(flow.Host.Scene.FindObjectOfType<Core.Desktop.DesktopAdOverlay>()!.InterstitialShown);
        Assert.Equal(2, stage.ObstacleIndex);
        Assert.Equal(2, flow.Ingame.CurrentProgress);
        Assert.True(stage.IsStarted);
    }

    [Fact]
    public async Task A_passed_map_raises_the_highest_level_and_two_seconds_later_the_next_map_starts_by_itself()
    {
        using var flow = Flow(maps: 5);
        await flow.Loaded();
        // A lower value is set first, so that passing map index 3 has something to raise. The
        // highest level counts passed maps from one, hence 3 + 1 = 4.
        flow.Map.HighestLevel = 2;

        flow.StartMap(3);
        // The loop runs over a copy, because changing LevelList while a stage is played would
        // break an enumeration of the list itself.
        foreach (var stage in flow.Map.LevelList.ToArray()) flow.Play(stage, pass: true);

        var note = flow.Ingame.Get<Engine.UI.TextLabel>("m_notification");
        Assert.True(note.GameObject.ActiveSelf);
        Assert.Equal(UIIngame.PASS_TEXT, note.Text);
        Assert.False(flow.Ingame.Get<GameObject>("m_failedPanel").ActiveSelf);
        Assert.Equal(4, flow.Map.HighestLevel);
        Assert.Equal(4, flow.Prefs.GetInt(SystemData.HIGHEST_LEVEL));

        // The delay is bracketed: 0.1 s before its end the map index is still 3, and 0.1 s after
        // it the index is 4.
        flow.Host.StepSeconds(UIIngame.NEXT_LEVEL_DELAY - 0.1);
        Assert.Equal(3, flow.Map.CurrentMapIndex);
        flow.Host.StepSeconds(0.2);
        Assert.Equal(4, flow.Map.CurrentMapIndex);
        Assert.False(note.GameObject.ActiveSelf);

        flow.Host.Until("the next map starts", () => flow.Map.IsGameStart, 1);
        // Passing map index 1 would give a highest level of 2, which must not replace the 4
        // already reached.
        flow.Ui.OnPlay(1);
        flow.Host.Until("map 2 starts", () => flow.Map.IsGameStart, 1);
        foreach (var stage in flow.Map.LevelList.ToArray()) flow.Play(stage, pass: true);
        Assert.Equal(4, flow.Map.HighestLevel);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public async Task A_failed_stage_ends_the_map_with_its_place_and_continue_is_offered_after_the_first(int failAt, bool continueShown)
    {
        using var flow = Flow();
        await flow.Loaded();
        var results = new List<(bool, int)>();
        flow.StartMap(0);
        for (int i = 0; i < failAt; i++) flow.Play(flow.Map.LevelList[i], pass: true);

        flow.Play(flow.Map.LevelList[failAt], pass: false);

        Assert.Equal(UIIngame.FAIL_TEXT, flow.Ingame.Get<Engine.UI.TextLabel>("m_notification").Text);
        Assert.True(flow.Ingame.Get<GameObject>("m_failedPanel").ActiveSelf);
        Assert.Equal(continueShown, flow.Ingame.Get<Engine.UI.Button>("m_continueButton").GameObject.ActiveSelf);
        Assert.False(flow.Map.IsGameStart);
        Assert.Equal(failAt, flow.Map.LevelIndex);
        // Passed stages do not count by themselves: the highest level stays 0 until the whole map
        // is passed.
        Assert.Equal(0, flow.Map.HighestLevel);
    }

    [Fact]
    public async Task Continue_restarts_the_failed_stage_keeping_the_passed_ones_and_the_map_goes_on_from_there()
    {
        using var flow = Flow();
        await flow.Loaded();
        // Continue takes 100 of these 150 gold, which leaves the 50 checked below.
        flow.Wallet.UpdateBalance(150);
        flow.StartMap(0);
        flow.Play(flow.Map.LevelList[0], pass: true);
        flow.Play(flow.Map.LevelList[1], pass: true);
        var third = flow.Map.LevelList[2];
        flow.Play(third, pass: false);
        // The bar is read after the failure because continue must leave it alone, even though the
        // stage itself goes back to obstacle 0.
        int bar = flow.Ingame.CurrentProgress;

        flow.Ingame.OnContinueButtonPressed();
        Assert.True(flow.Dialog.IsShowed);
        flow.Dialog.OnYesButtonPressed();

        Assert.Equal(50, flow.Wallet.Gold);
        Assert.True(third.IsStarted);
        Assert.Equal(0, third.ObstacleIndex);
        Assert.Equal(2, flow.Map.LevelIndex);
        Assert.False(flow.Ingame.Get<GameObject>("m_failedPanel").ActiveSelf);
        Assert.Equal(bar, flow.Ingame.CurrentProgress);
        flow.Play(third, pass: true);
        Assert.Equal(UIIngame.PASS_TEXT, flow.Ingame.Get<Engine.UI.TextLabel>("m_notification").Text);
        Assert.Equal(1, flow.Map.HighestLevel);
    }

    [Fact]
    public async Task A_ball_touching_danger_again_after_its_stage_ended_does_not_end_the_map_again()
    {
        using var flow = Flow();
        await flow.Loaded();
        var results = 0;
        flow.StartMap(0);
        var first = flow.Map.LevelList[0];
        flow.SnapAll(first);
        // Counting at the ball shows that both touches were reported. It is thus the handling
        // after the report that ignores the second one, not a ball that stayed silent.
        first.Contestor!.OnContestorFinishedCallback += _ => results++;
        flow.Outcome(first, finished: false);
        // A marker text replaces the failure text. Ending the map a second time would write the
        // notification again and wipe out "seen".
        flow.Ingame.Get<Engine.UI.TextLabel>("m_notification").Text = "seen";

        flow.Outcome(first, finished: false);

        Assert.Equal(2, results);
        Assert.Equal("seen", flow.Ingame.Get<Engine.UI.TextLabel>("m_notification").Text);
        Assert.Contains(flow.Host.Log.Messages, m => m.Contains("is not being played", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_released_ball_with_no_outcome_ends_the_attempt_as_failed_eight_seconds_after_its_release()
    {
        using var flow = Flow(stages: [new(1, 1), new(2, 1, HeldBall: true)]);
        await flow.Loaded();
        flow.StartMap(0);
        flow.Play(flow.Map.LevelList[0], pass: true);
        var held = flow.Map.LevelList[1];
        flow.SnapAll(held);                             // released, but held in place: no outcome ever comes

        // The steps bracket the limit: 0.2 s before it the attempt is still running, and 0.2 s
        // after it the attempt has ended.
        flow.Host.StepSeconds(Contestor.ATTEMPT_SECONDS - 0.2);
        Assert.True(held.Contestor!.IsActivated);
        flow.Host.StepSeconds(0.4);

        Assert.False(held.Contestor.IsActivated);
        Assert.Equal(UIIngame.FAIL_TEXT, flow.Ingame.Get<Engine.UI.TextLabel>("m_notification").Text);
        // Continue is offered because the failure came at the second stage, with the first one
        // passed.
        Assert.True(flow.Ingame.Get<Engine.UI.Button>("m_continueButton").GameObject.ActiveSelf);
    }

    /// <summary>
    /// In each row a different condition is met last. Still from 0, the ball has its two still
    /// seconds early and waits for the ten; still from 9.5, it has the ten first and waits for the
    /// stillness.
    /// </summary>
    [Theory]
    [InlineData(0.0, 10.0)]      // still from its release: failed once ten seconds have passed
    [InlineData(9.5, 11.5)]      // rolling until 9.4 s, then creeping 0.001 units a tenth: two still seconds after 9.5 s
    public void The_watch_wants_ten_seconds_without_an_outcome_and_two_still_seconds(double stillFrom, double stuckAt)
    {
        using var rig = new StageRig(obstacles: 1);
        rig.Begin();
        rig.Tap();
        var watch = new AttemptWatch();
        var ball = rig.Level.Contestor!.Transform;
        watch.Released(rig.Level, 0);

        double? firstStuck = null;
        // Time runs in tenths up to 13 s and is computed from a whole number, so rounding errors
        // do not add up over the steps.
        for (int k = 0; k <= 130 && firstStuck is null; k++)
        {
            double t = k / 10.0;
            // While rolling, x equals the time, 0.1 units a step. Afterwards it grows by 0.001 a
            // step: with stillFrom 9.5, x is 9.51 at 10.5 s and 9.52 at 11.5 s, movement that must
            // still count as standing still.
            float x = t < stillFrom ? (float)t : (float)(stillFrom + 0.001 * (t - stillFrom) * 10);
            ball.Position = new Vector3(x, 1, 0);
            if (watch.Check(t, out var stage))
            {
                Assert.Same(rig.Level, stage);
                firstStuck = t;
            }
        }
        Assert.Equal(stuckAt, firstStuck!.Value, 6);
        Assert.False(watch.Check(13, out _));            // said once
    }

    [Fact]
    public async Task Without_network_a_map_does_not_start_and_Try_Again_starts_it_once_the_network_is_back()
    {
        using var flow = Flow(maps: 2);
        await flow.Loaded();
        // Map 1 is started while the network is there, so the current index and the saved level
        // are both 1. A refused start of map 0 that changed either would show as 0.
        flow.StartMap(1);
        var reachable = false;
        flow.Host.Scene.Services.Set(new NetworkingOptions
        {
            Reachability = () => reachable
            ? Engine.Services.NetworkReachability.ViaLocalAreaNetwork : Engine.Services.NetworkReachability.NotReachable
        });
        flow.Ui.OnQuitGame();
        flow.Ui.OnPlay(0);

        Assert.True(flow.Message.IsShowed);
        Assert.Equal(MapManager.NO_NETWORK_TEXT, flow.Message.ContentText);
        Assert.Equal(1, flow.Map.CurrentMapIndex);
        Assert.Equal(1, flow.Prefs.GetInt(SystemData.PLAYER_LEVEL));

        reachable = true;
        flow.Message.OnButtonPressed();
        Assert.Equal(0, flow.Map.CurrentMapIndex);
        flow.Host.Until("the map starts", () => flow.Map.IsGameStart, 1);
    }

    [Theory]
    [InlineData(new[] { 1, 9 }, new[] { 1, 9 }, "stage 9, which the scene has no stage object for")]
    [InlineData(new[] { 1, 2 }, new[] { 1 }, "stage 2, which has no entry in the level data")]
    [InlineData(new int[0], new[] { 1 }, "lists no stages")]
    public async Task A_map_that_does_not_match_the_scene_is_reported_as_broken_and_changes_nothing_saved(int[] mapIds, int[] levelIds, string logged)
    {
        // Map 0 holds only stage 1 and is playable in each row; map 1 is the one under test. The
        // scene has stages 1 and 2, so 9 lacks a stage object, and 2 lacks level data when only 1
        // is listed.
        using var flow = new FlowScene(FlowDocuments.Maps([1], mapIds), FlowDocuments.Levels(levelIds), [new(1), new(2)]);
        await flow.Loaded();
        // Playing the good map first gives index 0 as the saved state that the broken map must
        // leave untouched.
        flow.StartMap(0);
        flow.Ui.OnQuitGame();

        flow.Ui.OnPlay(1);

        Assert.True(flow.Message.IsShowed);
        Assert.Equal(MapManager.LEVEL_BROKEN_TEXT, flow.Message.ContentText);
        Assert.Contains(flow.Host.Log.Errors, e => e.Contains(logged, StringComparison.Ordinal));
        Assert.Equal(0, flow.Prefs.GetInt(SystemData.PLAYER_LEVEL));
        Assert.Equal(0, flow.Map.CurrentMapIndex);

        flow.Message.OnButtonPressed();                  // the documents are fetched again, and the menu comes back
        // Fetching the documents is asynchronous, so the test awaits Pump until the menu is the
        // current screen.
        await flow.Pump(() => flow.Ui.CurrentScreen is UIMenu);
    }
}
