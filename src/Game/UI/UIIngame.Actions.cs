using Core.Utility;
using Engine;

namespace Core.UI;

public partial class UIIngame
{
    /// <summary>Replays the saved level from its first stage, after an interstitial advertisement.</summary>
    public void OnReplayButtonPressed()
    {
        CancelNextLevel();
        Ads("the interstitial before a replay")?.ShowInterstitialAds(() => AfterOneFrame(() =>
        {
            ResetProgress();
            Manager("replay")?.OnReplay();
        }));
    }

    /// <summary>Leaves the level, after an interstitial advertisement, for the screen it was started from.</summary>
    public void OnBackToMenuButtonPressed()
    {
        CancelNextLevel();
        Ads("the interstitial before leaving the map")?.ShowInterstitialAds(() => AfterOneFrame(() =>
        {
            if (Manager("leaving the map") is not { } ui) return;
            ui.OnQuitGame();
            if (ui.IsFromMenu) ui.ShowScreen<UIMenu>();
            else ui.ShowScreen<UIMapV2>();
        }));
    }

    /// <summary>Continue from the failed stage; with too little gold the shop opens, as for skip and slow-down (a
    /// purchase that fails without a word leaves the player wondering whether the press was heard).</summary>
    public void OnContinueButtonPressed() => OfferPaidHelp(PaidHelp.Continue, ETransaction.GAME_CONTINUE, WalletManager.GAME_CONTINUE_DEFAULT,
        CONTINUE_TITLE, CONTINUE_MESSAGE, () => Game("continue")?.Help(PaidHelp.Continue), () => Manager("the shop")?.OnShop());

    public void OnSkipLevelPressed() => OfferPaidHelp(PaidHelp.Skip, ETransaction.GAME_SKIP, WalletManager.GAME_SKIP_DEFAULT,
        SKIP_TITLE, SKIP_MESSAGE, () => Game("skip")?.Help(PaidHelp.Skip), () => Manager("the shop")?.OnShop());

    public void OnSlowLevelPressed() => OfferPaidHelp(PaidHelp.SlowDown, ETransaction.GAME_DELAY, WalletManager.GAME_DELAY_DEFAULT,
        SLOW_TITLE, SLOW_MESSAGE, () =>
        {
            ResetProgress();
            Game("slow-down")?.Help(PaidHelp.SlowDown);
        }, () => Manager("the shop")?.OnShop());

    /// <summary>Shows the price in a dialog; "YES" takes it from the wallet and runs <paramref name="onPaid"/>, or, with
    /// too little gold, <paramref name="onShort"/>. Before the wallet has its prices nothing is offered; and once the
    /// moment has passed (the stage was left while the dialog was open), "YES" takes nothing and gives nothing.</summary>
    private void OfferPaidHelp(PaidHelp help, ETransaction transaction, string defaultPrice, string title, string message, Action onPaid, Action? onShort)
    {
        if (Wallet(title) is not { } wallet || Manager(title) is not { } ui) return;
        if (Game(title) is not { } game || !game.Offers(help))
        {
            Log.Message($"[UIIngame] {title} is not on offer now.");
            return;
        }
        int price;
        try { price = wallet.GetGoldTransactionFor(transaction, defaultPrice); }
        catch (InvalidOperationException e)
        {
            Log.Warning($"[UIIngame] {title} not offered: {e.Message}");
            return;
        }
        ui.OnShowDialogBox_WithGoldBox(title, message, NO, YES, price, () =>
        {
            if (!game.Offers(help))
            {
                Log.Warning($"[UIIngame] {title} is no longer possible ({game.State}): nothing is taken.");
                return;
            }
            try { wallet.WidthDrawFor(transaction, defaultPrice, () => { NotePaidHelp(transaction); onPaid(); }, onShort); }
            catch (InvalidOperationException e) { Log.Warning($"[UIIngame] {title}: {e.Message}"); }
        });
    }

    private GameManager? Ads(string asked) => Wiring.Find<GameManager>(this, asked);

    /// <summary>Runs <paramref name="callback"/> after the end of this frame and one more frame, on this screen: it does
    /// not run if the screen's object is deactivated first.</summary>
    public IEnumerator<Wait> IE_DelayForCallbackInitialize(Action? callback)
    {
        yield return Wait.EndOfFrame;
        yield return Wait.NextFrame;
        callback?.Invoke();
    }

    private void AfterOneFrame(Action callback)
    {
        if (this.Exists() && GameObject.ActiveInHierarchy) StartRoutine(IE_DelayForCallbackInitialize(callback));
    }
}
