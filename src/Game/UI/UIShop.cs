using System.Globalization;
using Core;
using Core.UI;
using Core.Utility;
using Engine;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

/// <summary>
/// Where the player earns gold by watching rewarded videos: it shows the reward of one video, asks first, asks the
/// advertising side for a video and adds the reward when a video that was received here has been watched to its end.
/// Its back button returns to the screen it was opened from, or to the menu.
/// </summary>
public class UIShop : UIScreen
{
    public const string ADS_REWARD_TITLE = "Ads Reward";
    public const string ADS_REWARD_MESSAGE = "You are about to watch ads to receive gold. {0} Gold will be added. \n Do you want to continue?";
    public const string NO_ADS_TITLE = "No Ads Available";
    public const string NO_ADS_MESSAGE = "Oops, something went wrong. Please try again later";
    public const string ADS_ERROR_TITLE = "Reward Ads Error";
    public const string ADS_ERROR_MESSAGE = "Oops, something went wrong. Please try again";
    public const string NOT_COMPLETE_TITLE = "Ads Is Not Complete";
    public const string NOT_COMPLETE_MESSAGE = "Oops, you must watch ads to the end for rewarding. Please try again";
    public const string CLOSE = "Close";
    public const string TRY_AGAIN = "Try again";

    private Button m_backButton = null!;
    private Button m_adsRewardButton = null!;
    private TextLabel m_adsRewardValueTMP = null!;
    [NonSerialized] private bool _isWatchRewardVideo;

    /// <summary>Back actions registered by the screen manager; run once by the back button, then cleared.</summary>
    public event Action? OnBackToPreviousScreenAction;

    /// <summary>A video was received for showing since the shop was last shown.</summary>
    public bool IsWatchRewardVideo => _isWatchRewardVideo;

    protected override void OnEnable()
    {
        m_backButton.OnClick.AddListener(OnBackButtonPressed);
        m_adsRewardButton.OnClick.AddListener(OnAdsRewardPressed);
    }

    protected override void OnDisable()
    {
        m_backButton.OnClick.RemoveListener(OnBackButtonPressed);
        m_adsRewardButton.OnClick.RemoveListener(OnAdsRewardPressed);
    }

    /// <summary>Shows the reward of one video and registers for the end-of-video report. Before the wallet has its
    /// amounts it stops at the reward, registering nothing.</summary>
    public override void ShowScreen()
    {
        base.ShowScreen();
        try { UpdateUIData(); }
        catch (InvalidOperationException e)
        {
            Log.Warning($"[UIShop] {e.Message}");
            return;
        }
        _isWatchRewardVideo = false;
        Ads("registering for the end of a rewarded video")?.InitialVideoReward(RewardGoldIf);
    }

    public void UpdateUIData() => m_adsRewardValueTMP.Text = "+" + Reward().ToString(CultureInfo.InvariantCulture);

    public void OnBackButtonPressed()
    {
        var actions = OnBackToPreviousScreenAction;
        if (actions is null)
        {
            Manager("back to the menu")?.ShowScreen<UIMenu>();
            return;
        }
        OnBackToPreviousScreenAction = null;
        actions();
    }

    public void OnAdsRewardPressed()
    {
        int reward;
        try { reward = Reward(); }
        catch (InvalidOperationException e)
        {
            Log.Warning($"[UIShop] {e.Message}");
            return;
        }
        Manager("the rewarded video's dialog")?.OnShowDialogBox(ADS_REWARD_TITLE, string.Format(CultureInfo.InvariantCulture, ADS_REWARD_MESSAGE, reward),
            UIIngame.NO, UIIngame.YES, RewardGold);
    }

    /// <summary>Asks the advertising side for a video.</summary>
    public void RewardGold() => Ads("a rewarded video")?.ShowVideoReward(() =>
    {
        Log.Debug("video reward callback");
        _isWatchRewardVideo = true;
    }, isRetry =>
    {
        if (Manager("the rewarded video's failure") is not { } ui) return;
        if (isRetry) ui.OnShowDialogBox(ADS_ERROR_TITLE, ADS_ERROR_MESSAGE, CLOSE, TRY_AGAIN, RewardGold);
        else ui.OnShowDialogBox(NO_ADS_TITLE, NO_ADS_MESSAGE, CLOSE);
    });

    /// <summary>The end of a video: watched to its end after it was received here, the reward is added.</summary>
    public void RewardGoldIf(bool isReachToEnd)
    {
        Log.Debug("video init callback " + (isReachToEnd ? "True" : "False"));
        if (!isReachToEnd)
        {
            Manager("the unfinished video's dialog")?.OnShowDialogBox(NOT_COMPLETE_TITLE, NOT_COMPLETE_MESSAGE, CLOSE);
            return;
        }
        if (_isWatchRewardVideo) Wallet("the video's reward")?.DepositFor(ETransaction.SHOP, WalletManager.SHOP_DEFAULT);
    }

    private GameManager? Ads(string asked) => Wiring.Find<GameManager>(this, asked);

    private static int Reward() => WalletManager.Instance is { } wallet
        ? wallet.GetGoldTransactionFor(ETransaction.SHOP, WalletManager.SHOP_DEFAULT)
        : throw new InvalidOperationException("[UIShop] There is no wallet in the scene.");
}
