/*
 * Drives the map manager's state through a small scene and checks the state, the wallet and the
 * log after each step. Most tests build the scene with Flow, await Loaded before pressing
 * anything, then call the screens' own handlers and step the host's frames up to the moment of
 * interest. One test runs no scene: it reads the source text of MapManager.cs and compares the
 * table written there with FlowStates.Moves. Moves and several assertions read the log, so the
 * wording of those log lines is part of what is tested.
 */
using System.Text.RegularExpressions;
using Core;
using Core.UI;
using Engine;
using Engine.UI;
using Game.Tests.GameData;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>The flow's one state: the table written on the map manager is the one it keeps, a map walks through it, and
/// what the table refuses (a second skip during the move to the next stage, taps while no stage takes them) changes
/// nothing.</summary>
public sealed partial class FlowStateTests
{
    /// <summary>
    /// Two maps of two stages each, so a test can reach a last stage and also a next map. The skip
    /// price of 30 is what turns 100 gold into 70 in the skip test. Each caller owns its scene and
    /// disposes it.
    /// </summary>
    private static FlowScene Flow() => new(FlowDocuments.Maps([1, 2], [1, 2]),
        FlowDocuments.Levels([1, 2], skip: "30", delay: "40"), [new(1, 2), new(2, 3)]);

    /// <summary>
    /// Counts a button as hidden when a parent of it is inactive, not only when the button itself
    /// is.
    /// </summary>
    private static bool Shown(Button button) => button.GameObject.ActiveInHierarchy;

    /// <summary>The moves the flow logged, as "From → To (Event)".</summary>
    private static string[] Moves(FlowScene flow) => flow.Host.Log.DebugLines
        .Select(m => MoveLine().Match(m)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToArray();

    [Fact]
    public void The_table_on_the_map_manager_is_the_one_the_flow_keeps()
    {
        // The path climbs from the bundled documents to the checkout's source, so moving or
        // renaming MapManager.cs breaks this test.
        var source = File.ReadAllText(Path.GetFullPath(Path.Combine(BundledDocuments.Folder, "..", "..", "src", "Game", "Flow", "MapManager.cs")));
        var written = new Dictionary<(FlowState, FlowEvent), FlowState>();
        foreach (Match row in TableRow().Matches(source))
        {
            // Enum.Parse throws on an unknown name, so a misspelt state or event in the table
            // fails the test here.
            var e = Enum.Parse<FlowEvent>(row.Groups["event"].Value);
            var to = Enum.Parse<FlowState>(row.Groups["to"].Value);
            // A row may list several states before its event, parted by commas, and each becomes
            // an entry of its own. The same state and event written twice fails, even when both
            // rows lead to the same state.
            foreach (var from in row.Groups["from"].Value.Split(',', StringSplitOptions.TrimEntries))
                Assert.True(written.TryAdd((Enum.Parse<FlowState>(from), e), to), $"{from} on {e} is written twice.");
        }

        // Both sides are sorted by state and event and turned into text, so a row missing from
        // either one, or a different target, shows up as a readable line.
        Assert.Equal(FlowStates.Moves.OrderBy(m => m.Key).Select(m => $"{m.Key.State} on {m.Key.Event} → {m.Value}"),
            written.OrderBy(m => m.Key).Select(m => $"{m.Key.Item1} on {m.Key.Item2} → {m.Value}"));
        // Every state is entered and left by some event: none is a dead end or out of reach.
        foreach (var state in Enum.GetValues<FlowState>())
        {
            // Moves from a state to itself, such as Loading on Load, do not count as a way in or
            // out.
            Assert.Contains(FlowStates.Moves, m => m.Value == state && m.Key.State != state);
            Assert.Contains(FlowStates.Moves, m => m.Key.State == state && m.Value != state);
        }
    }

    [Fact]
    public async Task A_map_walks_through_the_states_from_loading_to_its_pass_and_a_failure_offers_help()
    {
        using var flow = Flow();
        Assert.Equal(FlowState.Loading, flow.Map.State);
        await flow.Loaded();
        Assert.Equal(FlowState.Menu, flow.Map.State);

        flow.Ui.OnPlay(0);
        Assert.Equal(FlowState.Entering, flow.Map.State);
        var first = flow.Map.LevelList[0];
        flow.Host.Until("the first stage starts", () => first.IsStarted, 1);
        Assert.Equal(FlowState.Playing, flow.Map.State);
        flow.SnapAll(first);
        Assert.Equal(FlowState.Running, flow.Map.State);
        // A second stage remains, so finishing this one leads to Transition; the same result on
        // the last stage leads to Passed.
        flow.Outcome(first, finished: true);
        Assert.Equal(FlowState.Transition, flow.Map.State);
        var second = flow.Map.LevelList[1];
        flow.Host.Until("the second stage starts", () => second.IsStarted, 2);
        flow.Play(second, pass: true);
        Assert.Equal(FlowState.Passed, flow.Map.State);

        // Nothing is pressed here: after a pass the next map starts by itself, which the log shows
        // as Passed → Entering.
        flow.Host.Until("the next map starts", () => flow.Map.IsGameStart, 3);
        flow.Play(flow.Map.LevelList[0], pass: false);
        Assert.Equal(FlowState.Failed, flow.Map.State);
        Assert.True(flow.Map.Offers(PaidHelp.Skip) && flow.Map.Offers(PaidHelp.Continue));
        flow.Ui.OnQuitGame();
        Assert.Equal(FlowState.Menu, flow.Map.State);

        // The whole log in order, so an extra or repeated move fails too, even one that the state
        // checks above step over.
        Assert.Equal([
            "Loading → Loading (Load)", "Loading → Menu (Loaded)",
            "Menu → Entering (Start)", "Entering → Playing (Entered)", "Playing → Running (Release)",
            "Running → Transition (StagePassed)", "Transition → Playing (Arrived)", "Playing → Running (Release)",
            "Running → Passed (MapPassed)",
            "Passed → Entering (Start)", "Entering → Playing (Entered)", "Playing → Running (Release)",
            "Running → Failed (StageFailed)", "Failed → Menu (Quit)",
        ], Moves(flow));
        Assert.Empty(flow.Host.Log.Errors);
    }

    [Fact]
    public async Task After_a_paid_skip_the_stage_being_left_takes_no_taps_and_skip_and_slow_down_are_not_offered_during_the_move()
    {
        using var flow = Flow();
        await flow.Loaded();
        flow.Wallet.UpdateBalance(100);
        var first = flow.StartMap(0);
        // This one tap brings the obstacle index to 1. The index still being 1 after the later
        // taps proves that the stage being left ignored them.
        flow.Host.Tap(FlowScene.TapPoint);
        flow.Host.Step(2);

        flow.Ingame.OnSkipLevelPressed();
        flow.Dialog.OnYesButtonPressed();
        Assert.False(first.IsStarted);
        for (int i = 0; i < 3; i++)                        // three taps within the second of the move
        {
            flow.Host.Tap(FlowScene.TapPoint);
            flow.Host.Step(3);
        }

        Assert.Equal(FlowState.Transition, flow.Map.State);
        Assert.Equal(1, flow.Ingame.CurrentProgress);
        Assert.Equal(1, first.ObstacleIndex);
        Assert.False(Shown(flow.Ingame.Get<Button>("m_skipLevelButton")) || Shown(flow.Ingame.Get<Button>("m_slowLevelButton")));
        Assert.DoesNotContain(flow.Host.Log.Errors, e => e.Contains("Cannot start a routine", StringComparison.Ordinal));
        var second = flow.Map.LevelList[1];
        flow.Host.Until("the second stage starts", () => second.IsStarted, 2);
        flow.Host.Step();
        Assert.True(Shown(flow.Ingame.Get<Button>("m_skipLevelButton")));
        Assert.Empty(flow.Host.Log.Errors);
    }

    [Fact]
    public async Task Skip_YES_Skip_YES_within_a_second_skips_one_stage_only_and_takes_one_price()
    {
        using var flow = Flow();
        await flow.Loaded();
        flow.Wallet.UpdateBalance(100);
        var first = flow.StartMap(0);
        var second = flow.Map.LevelList[1];

        flow.Ingame.OnSkipLevelPressed();
        flow.Dialog.OnYesButtonPressed();
        flow.Host.Step(3);
        flow.Ingame.OnSkipLevelPressed();                  // the hidden button, pressed all the same
        if (flow.Dialog.IsShowed) flow.Dialog.OnYesButtonPressed();
        flow.Map.SkipCurrentLevel();                       // and the flow asked directly: refused, and said so

        // One skip was paid: 100 - 30 = 70. A second charge would leave 40.
        Assert.Equal(70, flow.Wallet.Gold);
        Assert.Equal(FlowState.Transition, flow.Map.State);
        Assert.Contains(flow.Host.Log.Errors, e => e.Contains("Skip cannot happen while Transition", StringComparison.Ordinal));
        flow.Host.Until("the second stage starts", () => second.IsStarted, 2);
        Assert.False(flow.Ingame.ResultShown);
        // The second stage is the map's last, so a second skip would have ended the map; no result
        // and a highest level of 0 show that it did not.
        Assert.Equal(0, flow.Map.HighestLevel);
        Assert.Equal(FlowState.Playing, flow.Map.State);
        flow.Play(second, pass: true);
        Assert.True(flow.Ingame.ResultPassed);
        Assert.Equal(1, flow.Map.HighestLevel);
    }

    [Fact]
    public async Task YES_on_a_dialog_whose_moment_has_passed_takes_nothing()
    {
        using var flow = Flow();
        await flow.Loaded();
        flow.Wallet.UpdateBalance(100);
        var first = flow.StartMap(0);
        flow.Ingame.OnSlowLevelPressed();                  // asked while the stage takes taps…
        while (first.IsStarted) flow.Map.ProcessLevel();   // (the open dialog keeps the player's taps from the stage)
        flow.Outcome(first, finished: true);               // …answered during the move to the next stage

        flow.Dialog.OnYesButtonPressed();

        Assert.Equal(100, flow.Wallet.Gold);
        Assert.Equal(FlowState.Transition, flow.Map.State);
        Assert.Contains(flow.Host.Log.Warnings, w => w.Contains("no longer possible", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_quit_during_the_move_stops_it_and_the_next_map_keeps_its_camera_on_its_first_stage()
    {
        using var flow = Flow();
        await flow.Loaded();
        var first = flow.StartMap(0);
        flow.SnapAll(first);
        flow.Outcome(first, finished: true);
        // Stops partway through the move, which lasts about a second, so the quit finds it
        // unfinished.
        flow.Host.StepSeconds(0.3);

        flow.Ui.OnQuitGame();
        flow.Ui.OnPlay(1);
        // Runs well past the time when the old move would have arrived (0.3 + 1.5 = 1.8 seconds
        // after it began), so a move left running would show in the camera position or the stage
        // index.
        flow.Host.StepSeconds(1.5);

        var start = flow.Map.LevelList[0];
        Assert.True(start.IsStarted);
        Assert.Equal(FlowState.Playing, flow.Map.State);
        Assert.Equal(start.CameraPoint.Position, flow.Camera.Transform.Position);
        Assert.Equal(0, flow.Map.LevelIndex);
        Assert.Empty(flow.Host.Log.Errors);
    }

    /// <summary>
    /// A row must start at the very beginning of its line. "/// Running | StagePassed | Transition
    /// |" gives from Running, event StagePassed and to Transition. State names may hold one capital
    /// only, while event names may hold more; a name outside that pattern leaves its row unread,
    /// and the comparison then reports it missing.
    /// </summary>
    [GeneratedRegex(@"^///\s*(?<from>[A-Z][a-z]+(?:,\s*[A-Z][a-z]+)*)\s*\|\s*(?<event>[A-Z][A-Za-z]+)\s*\|\s*(?<to>[A-Z][a-z]+)\s*\|", RegexOptions.Multiline)]
    private static partial Regex TableRow();

    /// <summary>
    /// Captures the move without its prefix: "[MapManager] Menu → Entering (Start)" gives "Menu →
    /// Entering (Start)". Other lines of the map manager do not match and are dropped.
    /// </summary>
    [GeneratedRegex(@"^\[MapManager\] (\w+ → \w+ \(\w+\))")]
    private static partial Regex MoveLine();
}
