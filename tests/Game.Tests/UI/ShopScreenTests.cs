/*
 * Plays the shop's rewarded video from the button to the wallet: the ad button opens a question,
 * YES asks the desktop's ad side, Deliver hands over its answer, and stepping frames plays the
 * video. A test begins with OpenShop, which fixes the balance, so with a balance of 100 the
 * outcome is 125 when the reward of 25 is paid and 100 when it is not. The question and the
 * results share one dialog, which is why the tests read its title, message and buttons again after
 * each step.
 */
using Core.Desktop;
using Core.UI;
using Engine;
using Engine.UI;
using Game.Tests.Flow;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.UI;

/// <summary>The shop on the game's screen files with the desktop's advertising side: its dialogs, the reward, the
/// gold bar.</summary>
public sealed class ShopScreenTests
{
    /// <summary>
    /// The shop value "25" is the reward that the tests expect as "+25" and as the step from 100 to
    /// 125. Interstitials are off so that only the rewarded video can show. A video lasts one
    /// second, hence the 1.2 seconds stepped elsewhere, and the parameter picks the answer the ad
    /// side gives.
    /// </summary>
    private static FlowScene Flow(VideoAvailability video = VideoAvailability.Available) => new(FlowDocuments.Maps([1]),
        FlowDocuments.Levels([1], shop: "25"), [new(1, 2)],
        new DesktopAdSettings { InterstitialsEnabled = false, RewardedSeconds = 1, RewardedVideo = video });

    private static UIShop Shop(FlowScene flow) => flow.Ui.GetUIScreen<UIShop>()!;
    private static string Title(FlowScene flow) => flow.Dialog.Get<TextLabel>("m_titleTMP").Text;
    private static string Message(FlowScene flow) => flow.Dialog.Get<TextLabel>("m_messageTMP").Text;
    /// <summary>
    /// Inactive children are included so that the bar can still be read after the shop has been
    /// left.
    /// </summary>
    private static string Bar(FlowScene flow) => Shop(flow).Panel.GetComponentInChildren<UIPointBar>(includeInactive: true)!.Get<TextLabel>("_pointTMP").Text;

    /// <summary>
    /// Loading has to finish before the wallet and the menu are used. UpdateBalance sets the
    /// balance to the given amount and does not add to it. It runs before the shop opens, so the
    /// bar shows the amount straight away and no test has to wait for it to count up.
    /// </summary>
    private static async Task OpenShop(FlowScene flow, int gold = 100)
    {
        await flow.Loaded();
        flow.Wallet.UpdateBalance(gold);
        flow.Ui.GetUIScreen<UIMenu>()!.OnShopButtonPressed();
        flow.Host.Step();
    }

    /// <summary>Ad button, "YES", and the side's answer delivered.</summary>
    private static void AskForVideo(FlowScene flow)
    {
        Shop(flow).Get<Button>("m_adsRewardButton").Click();
        flow.Dialog.Get<Button>("m_yesButton").Click();
        flow.Deliver();
        flow.Host.Step();
    }

    private static DesktopAdOverlay Overlay(FlowScene flow) => flow.Host.Scene.FindObjectOfType<DesktopAdOverlay>()!;

    [Fact]
    public async Task The_reward_shows_on_the_card_and_in_the_question_and_a_video_watched_to_its_end_adds_it_once()
    {
        using var flow = Flow();
        await OpenShop(flow);
        Assert.Equal("+25", Shop(flow).Get<TextLabel>("m_adsRewardValueTMP").Text);
        Assert.Equal("100", Bar(flow));

        Shop(flow).Get<Button>("m_adsRewardButton").Click();
        Assert.Equal(UIShop.ADS_REWARD_TITLE, Title(flow));
        Assert.Equal("You are about to watch ads to receive gold. 25 Gold will be added. \n Do you want to continue?", Message(flow));
        Assert.Equal("NO", flow.Dialog.Get<TextLabel>("m_optionContext1").Text);
        flow.Dialog.Get<Button>("m_yesButton").Click();
        flow.Deliver();
        flow.Host.Step();
        Assert.True(Shop(flow).IsWatchRewardVideo);
        Assert.True(Overlay(flow).RewardedShown);

        // The 1.2 seconds outlast the one-second video, and Deliver then brings the callback that
        // pays. The wallet holds 125 at once, while the bar still needs frames to count from 100.
        flow.Host.StepSeconds(1.2);
        flow.Deliver();
        Assert.Equal(125, flow.Wallet.Gold);
        flow.Host.StepSeconds(0.6);                               // the bar counts up to the new balance
        Assert.Equal("125", Bar(flow));
        Assert.Contains(flow.Host.Log.DebugLines, l => l.Contains("video reward callback"));
        Assert.Contains(flow.Host.Log.DebugLines, l => l.Contains("video init callback True"));

        flow.Host.Step(30);                                       // nothing more arrives for the same video
        Assert.Equal(125, flow.Wallet.Gold);
    }

    [Fact]
    public async Task A_video_closed_early_says_so_and_adds_nothing()
    {
        using var flow = Flow();
        await OpenShop(flow);
        AskForVideo(flow);

        // Only the one frame run by AskForVideo has passed, so the video is far from its full
        // second.
        Overlay(flow).CloseRewardedEarly();
        flow.Deliver();

        Assert.Equal(UIShop.NOT_COMPLETE_TITLE, Title(flow));
        Assert.Equal("Oops, you must watch ads to the end for rewarding. Please try again", Message(flow));
        Assert.Equal("Close", flow.Dialog.Get<TextLabel>("m_optionContext1").Text);
        // The same button was YES in the question a moment ago, so the result has to switch it
        // off, or the dialog would still offer a second choice.
        Assert.False(flow.Dialog.Get<Button>("m_yesButton").GameObject.ActiveInHierarchy);
        Assert.Equal(100, flow.Wallet.Gold);
    }

    /// <summary>
    /// None ends the matter with a single Close button, while NoneWithRetry also offers another
    /// attempt. The retry flag states whether that button is expected and selects the branch that
    /// follows.
    /// </summary>
    [Theory]
    [InlineData(VideoAvailability.None, UIShop.NO_ADS_TITLE, "Oops, something went wrong. Please try again later", false)]
    [InlineData(VideoAvailability.NoneWithRetry, UIShop.ADS_ERROR_TITLE, "Oops, something went wrong. Please try again", true)]
    public async Task No_video_shows_its_dialog_and_try_again_asks_once_more(VideoAvailability video, string title, string message, bool retry)
    {
        using var flow = Flow(video);
        await OpenShop(flow);
        AskForVideo(flow);

        Assert.Equal(title, Title(flow));
        Assert.Equal(message, Message(flow));
        Assert.Equal("Close", flow.Dialog.Get<TextLabel>("m_optionContext1").Text);
        var tryAgain = flow.Dialog.Get<Button>("m_yesButton");
        Assert.Equal(retry, tryAgain.GameObject.ActiveInHierarchy);
        if (retry)
        {
            Assert.Equal("Try again", flow.Dialog.Get<TextLabel>("m_optionContext2").Text);
            // The running ad side is changed between two requests, so the second gets another
            // answer than the first. Try again goes straight to the request: the question is not
            // confirmed a second time before the overlay shows.
            flow.Side.RewardedVideo = VideoAvailability.Available; // the network came back
            tryAgain.Click();
            flow.Deliver();
            flow.Host.Step();
            Assert.True(Overlay(flow).RewardedShown);
            flow.Host.StepSeconds(1.2);
            flow.Deliver();
            Assert.Equal(125, flow.Wallet.Gold);
        }
        else Assert.Equal(100, flow.Wallet.Gold);
    }

    [Fact]
    public async Task A_video_that_ends_after_the_shop_was_shown_again_adds_nothing()
    {
        using var flow = Flow();
        await OpenShop(flow);
        AskForVideo(flow);
        Assert.True(Overlay(flow).RewardedShown);

        // Leaving and entering again resets IsWatchRewardVideo while the video plays on. Its end
        // then reaches a shop that no longer waits for it, and the balance stays at 100 although
        // the full second has passed.
        Shop(flow).OnBackButtonPressed();                         // back to the menu and in again while it plays
        flow.Ui.GetUIScreen<UIMenu>()!.OnShopButtonPressed();
        Assert.False(Shop(flow).IsWatchRewardVideo);
        flow.Host.StepSeconds(1.2);
        flow.Deliver();

        Assert.Equal(100, flow.Wallet.Gold);
        Assert.Contains(flow.Host.Log.DebugLines, l => l.Contains("video init callback True"));
    }

    [Fact]
    public async Task After_many_visits_each_button_is_wired_once()
    {
        using var flow = Flow();
        await OpenShop(flow);
        var ads = Shop(flow).Get<Button>("m_adsRewardButton");
        var back = Shop(flow).Get<Button>("m_backButton");
        (int adsWiring, int backWiring) = (ads.OnClick.Count, back.OnClick.Count);
        for (int i = 0; i < 5; i++)
        {
            Shop(flow).OnBackButtonPressed();
            flow.Ui.GetUIScreen<UIMenu>()!.OnShopButtonPressed();
            flow.Host.Step();
        }
        Assert.Equal((adsWiring, backWiring), (ads.OnClick.Count, back.OnClick.Count));
        int raised = 0;
        var shown = flow.Dialog.Get<TextLabel>("m_titleTMP");
        ads.Click();
        raised += flow.Dialog.IsShowed ? 1 : 0;
        // Hiding the dialog clears the way for the second click to open the question anew. The
        // title label was fetched earlier and can still be read.
        flow.Dialog.HideScreen();
        Assert.Equal(1, raised);
        Assert.Equal(UIShop.ADS_REWARD_TITLE, shown.Text);
        ads.Click();

        // NO has to end the question before the back button is used, and that button must then
        // lead to the menu.
        flow.Dialog.Get<Button>("m_noButton").Click();
        back.Click();
        Assert.IsType<UIMenu>(flow.Ui.CurrentScreen);
    }

    [Fact]
    public async Task The_gold_bar_follows_every_change_of_the_wallet_shown_or_hidden()
    {
        using var flow = Flow();
        await OpenShop(flow, gold: 40);
        Assert.Equal("40", Bar(flow));

        flow.Wallet.UpdateBalance(90);
        // While the shop is visible the bar counts towards the new balance, so it is read only
        // after 0.6 seconds.
        flow.Host.StepSeconds(0.6);
        Assert.Equal("90", Bar(flow));

        Shop(flow).OnBackButtonPressed();
        // The price of 100 is above the balance of 90. The next call sets the balance to 7, and
        // the bar is read without a frame in between, which a counting bar could not satisfy.
        flow.Wallet.WidthDrawFor(ETransaction.GAME_SKIP, "100", null, null);   // too little: no change
        flow.Wallet.UpdateBalance(7);
        Assert.Equal("7", Bar(flow));                            // hidden: taken at once
    }
}
