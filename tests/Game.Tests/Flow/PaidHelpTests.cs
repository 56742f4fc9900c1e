/*
 * Checks the paid helps by pressing the in-game screen's buttons and answering the dialog they
 * open. Flow sets up one map of two stages with known prices, and the wallet is filled after
 * loading, so each balance can be worked out by hand. A yes either takes the price and acts on the
 * stage, or, when the gold is short, opens the shop and leaves the balance alone. Further tests
 * follow the way back from the shop and the moments at which the buttons can be seen.
 */
using Core;
using Core.UI;
using Engine;
using Engine.UI;
using Game.Tests.GameData;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>Skip, slow-down and their prices: the dialog first, the gold through the wallet, the shop when it is short.</summary>
public sealed class PaidHelpTests
{
    /// <summary>
    /// Skip costs 30 and slow-down 40, so the balance tells which one was charged. The obstacle
    /// counts 2 and 3 differ as well, and delayVal is the speed that slow-down applies, or null for
    /// level data without one.
    /// </summary>
    private static FlowScene Flow(string? delayVal = "1") => new(FlowDocuments.Maps([1, 2]),
        FlowDocuments.Levels([1, 2], delayVal: delayVal, skip: "30", delay: "40"), [new(1, 2), new(2, 3)]);

    /// <summary>
    /// ActiveInHierarchy also takes the parents into account: a button that is active itself but
    /// sits in a hidden panel counts as not shown.
    /// </summary>
    private static bool Shown(Button button) => button.GameObject.ActiveInHierarchy;

    [Fact]
    public async Task Skip_shows_its_price_takes_it_and_moves_on_and_on_the_last_stage_ends_the_map_as_passed()
    {
        using var flow = Flow();
        await flow.Loaded();
        flow.Wallet.UpdateBalance(100);
        var first = flow.StartMap(0);
        // One obstacle is snapped before the skip, so the bar stands at 1 and the later check can
        // tell "left as it was" from both emptied and filled.
        flow.Host.Tap(FlowScene.TapPoint);
        flow.Host.Step(2);

        flow.Ingame.OnSkipLevelPressed();
        Assert.True(flow.Dialog.IsShowed);
        Assert.Equal(UIIngame.SKIP_TITLE, flow.Dialog.Get<TextLabel>("m_titleTMP").Text);
        Assert.Equal("30", flow.Dialog.Get<GameObject>("m_goldBox").GetComponentInChildren<TextLabel>()!.Text);
        Assert.Equal(UIIngame.NO, flow.Dialog.Get<TextLabel>("m_optionContext1").Text);
        flow.Dialog.OnYesButtonPressed();

        // 100 gold less the price of 30. The second skip further down is paid from these 70.
        Assert.Equal(70, flow.Wallet.Gold);
        Assert.True(first.IsPass);
        var second = flow.Map.LevelList[1];
        flow.Host.Until("the second stage starts", () => second.IsStarted, 2);
        Assert.Equal(1, flow.Ingame.CurrentProgress);      // skip leaves the bar as it was

        // The second stage is the last one, so skipping it has no stage to move on to and ends the
        // map as passed.
        flow.Ingame.OnSkipLevelPressed();
        flow.Dialog.OnYesButtonPressed();
        Assert.Equal(UIIngame.PASS_TEXT, flow.Ingame.Get<TextLabel>("m_notification").Text);
        Assert.Equal(1, flow.Map.HighestLevel);
    }

    [Fact]
    public async Task No_closes_the_dialog_and_takes_nothing()
    {
        using var flow = Flow();
        await flow.Loaded();
        flow.Wallet.UpdateBalance(100);
        var first = flow.StartMap(0);

        flow.Ingame.OnSlowLevelPressed();
        flow.Dialog.OnNoButtonPressed();

        Assert.False(flow.Dialog.IsShowed);
        Assert.Equal(100, flow.Wallet.Gold);
        Assert.True(first.IsStarted);
    }

    [Theory]
    [InlineData("1", 1f)]
    [InlineData(null, 2f)]
    public async Task Slow_down_restarts_the_stage_with_every_obstacle_at_one_speed_for_this_attempt_and_empties_the_bar(string? delayVal, float speed)
    {
        using var flow = Flow(delayVal);
        await flow.Loaded();
        flow.Wallet.UpdateBalance(100);
        var first = flow.StartMap(0);
        // The tap moves the bar and the obstacle index off zero, so the zeros checked after the
        // restart mean something.
        flow.Host.Tap(FlowScene.TapPoint);
        flow.Host.Step(2);

        flow.Ingame.OnSlowLevelPressed();
        flow.Dialog.OnYesButtonPressed();

        // 100 gold less the slow-down price of 40.
        Assert.Equal(60, flow.Wallet.Gold);
        Assert.All(first.Obstacles, o => Assert.Equal(speed, o.BaseSpeed));
        Assert.Equal(0, flow.Ingame.CurrentProgress);
        Assert.Equal(0f, flow.Ingame.Get<Image>("m_progressFill").FillAmount);
        Assert.True(first.IsStarted);
        Assert.Equal(0, first.ObstacleIndex);

        flow.Play(first, pass: false);
        flow.Ingame.OnReplayButtonPressed();
        flow.Deliver();
        flow.Host.Until("the map starts again", () => flow.Map.IsGameStart, 2);
        // LevelList is read again instead of reusing first, so the check looks at the stage of the
        // replayed map. Its obstacles are back at 1, also after the row that had set them to 2.
        Assert.All(flow.Map.LevelList[0].Obstacles, o => Assert.Equal(1f, o.BaseSpeed));
    }

    [Fact]
    public async Task With_too_little_gold_skip_opens_the_shop_whose_back_button_returns_to_the_level_as_it_was()
    {
        using var flow = Flow();
        await flow.Loaded();
        // 10 gold is less than the 30 a skip costs, so the yes below cannot be paid.
        flow.Wallet.UpdateBalance(10);
        var ui = flow.Ui;
        ui.GetUIScreen<UIMenu>()!.OnPlayButtonPressed();
        var first = flow.Map.LevelList[0];
        flow.Host.Until("the stage starts", () => first.IsStarted, 2);
        flow.Host.Tap(FlowScene.TapPoint);
        flow.Host.Step(2);

        flow.Ingame.OnSkipLevelPressed();
        flow.Dialog.OnYesButtonPressed();

        Assert.IsType<UIShop>(ui.CurrentScreen);
        Assert.Equal(10, flow.Wallet.Gold);
        Assert.False(flow.Ingame.IsShowed);
        // Stepping while the shop is open shows that the passing frames change neither the bar nor
        // the obstacle index.
        flow.Host.Step(30);                               // the stage goes on meanwhile

        ui.GetUIScreen<UIShop>()!.OnBackButtonPressed();

        Assert.IsType<UIIngame>(ui.CurrentScreen);
        Assert.IsType<UIShop>(ui.PreviousScreen);
        Assert.True(flow.Ingame.IsShowed);
        Assert.Equal(1, flow.Ingame.CurrentProgress);
        Assert.Equal(1, first.ObstacleIndex);
        Assert.True(first.IsStarted);

        ui.GetUIScreen<UIShop>()!.OnBackButtonPressed();  // no back action is left: the menu
        Assert.IsType<UIMenu>(ui.CurrentScreen);
    }

    [Fact]
    public async Task With_too_little_gold_continue_opens_the_shop_whose_back_button_returns_to_the_failure_as_it_was()
    {
        using var flow = Flow();
        await flow.Loaded();
        flow.StartMap(0);
        flow.Play(flow.Map.LevelList[0], pass: true);
        flow.Play(flow.Map.LevelList[1], pass: false);
        // No gold is added in this test. Whatever the balance is, it is too small for continue and
        // has to be the same afterwards.
        int gold = flow.Wallet.Gold;

        flow.Ingame.OnContinueButtonPressed();
        flow.Dialog.OnYesButtonPressed();

        Assert.False(flow.Dialog.IsShowed);
        Assert.IsType<UIShop>(flow.Ui.CurrentScreen);                 // as skip and slow-down do: not a silent nothing
        Assert.Equal(gold, flow.Wallet.Gold);
        flow.Ui.GetUIScreen<UIShop>()!.OnBackButtonPressed();
        Assert.IsType<UIIngame>(flow.Ui.CurrentScreen);
        Assert.True(flow.Ingame.Get<GameObject>("m_failedPanel").ActiveSelf);
        // The stage has not been restarted: coming back from the shop shows the failure again, and
        // the player has to choose anew.
        Assert.False(flow.Map.IsGameStart);
    }

    [Fact]
    public async Task Skip_and_slow_down_are_offered_while_a_stage_takes_taps_and_after_a_failure_only()
    {
        using var flow = Flow();
        await flow.Loaded();
        var skip = flow.Ingame.Get<Button>("m_skipLevelButton");
        var slow = flow.Ingame.Get<Button>("m_slowLevelButton");
        flow.Ui.OnPlay(0);
        // The host is stepped once before the buttons are read, which gives the screen a frame to
        // update them.
        flow.Host.Step();
        Assert.False(Shown(skip));                       // entering the map

        var first = flow.Map.LevelList[0];
        flow.Host.Until("the stage starts", () => first.IsStarted, 1);
        flow.Host.Step();
        Assert.True(Shown(skip) && Shown(slow));

        flow.SnapAll(first);
        Assert.False(Shown(skip) || Shown(slow));         // the ball runs
        flow.Outcome(first, finished: true);
        flow.Host.Step();
        Assert.False(Shown(skip));                       // between stages

        var second = flow.Map.LevelList[1];
        flow.Host.Until("the second stage starts", () => second.IsStarted, 2);
        flow.Host.Step();
        Assert.True(Shown(skip));
        flow.Play(second, pass: true);
        flow.Host.Step();
        Assert.False(Shown(skip) || Shown(slow));         // after a pass

        // The passed map is followed by the next one without a press. Three seconds leave room for
        // the delay after the result and for the entry.
        flow.Host.Until("the next map starts", () => flow.Map.IsGameStart, 3);
        flow.Play(flow.Map.LevelList[0], pass: false);
        flow.Host.Step();
        Assert.True(Shown(skip) && Shown(slow));          // after a failure
    }

    [Fact]
    public async Task Before_the_wallet_has_its_prices_no_paid_help_is_offered()
    {
        using var flow = new FlowScene(FlowDocuments.Maps([1]), FlowDocuments.Levels([1]), [new(1)]);
        await flow.Loaded();
        // Emptying this dictionary leaves the wallet with no key for any transaction, so no price
        // can be found for the skip.
        flow.Wallet.Get<Dictionary<ETransaction, string?>>("m_transactionToKeyDict").Clear();
        flow.StartMap(0);

        flow.Ingame.OnSkipLevelPressed();

        Assert.False(flow.Dialog.IsShowed);
        // The refusal is logged as a warning by the in-game screen, which shows that the press was
        // handled and not simply lost.
        Assert.Contains(flow.Host.Log.Warnings, w => w.StartsWith("[UIIngame]", StringComparison.Ordinal));
    }
}
