using Engine;

namespace Core.UI;

public partial class UIIngame
{
    /// <summary>Replays the saved level from its first stage, after an interstitial advertisement.</summary>
    public void OnReplayButtonPressed()
    {
        CancelNextLevel();
        GameManager.Instance?.ShowInterstitialAds(() => AfterOneFrame(() =>
        {
            ResetProgress();
            UIManager.Instance?.OnReplay();
        }));
    }

    /// <summary>Leaves the level, after an interstitial advertisement, for the screen it was started from.</summary>
    public void OnBackToMenuButtonPressed()
    {
        CancelNextLevel();
        GameManager.Instance?.ShowInterstitialAds(() => AfterOneFrame(() =>
        {
            if (UIManager.Instance is not { } ui) return;
            ui.OnQuitGame();
            if (ui.IsFromMenu) ui.ShowScreen<UIMenu>();
            else ui.ShowScreen<UIMapV2>();
        }));
    }

    /// <summary>Continue from the failed stage; with too little gold the shop opens, as for skip and slow-down (a
    /// purchase that fails without a word leaves the player wondering whether the press was heard).</summary>
    public void OnContinueButtonPressed() => OfferPaidHelp(ETransaction.GAME_CONTINUE, WalletManager.GAME_CONTINUE_DEFAULT,
        CONTINUE_TITLE, CONTINUE_MESSAGE, () => MapManager.Instance?.ContinueCurrentLevel(), () => UIManager.Instance?.OnShop());

    public void OnSkipLevelPressed() => OfferPaidHelp(ETransaction.GAME_SKIP, WalletManager.GAME_SKIP_DEFAULT,
        SKIP_TITLE, SKIP_MESSAGE, () => MapManager.Instance?.SkipCurrentLevel(), () => UIManager.Instance?.OnShop());

    public void OnSlowLevelPressed() => OfferPaidHelp(ETransaction.GAME_DELAY, WalletManager.GAME_DELAY_DEFAULT,
        SLOW_TITLE, SLOW_MESSAGE, () =>
        {
            ResetProgress();
            MapManager.Instance?.LoadCurrentLevelWithEasyMode();
        }, () => UIManager.Instance?.OnShop());

    /// <summary>Shows the price in a dialog; "YES" takes it from the wallet and runs <paramref name="onPaid"/>, or, with
    /// too little gold, <paramref name="onShort"/>. Before the wallet has its prices nothing is offered.</summary>
    private void OfferPaidHelp(ETransaction transaction, string defaultPrice, string title, string message, Action onPaid, Action? onShort)
    {
        if (WalletManager.Instance is not { } wallet || UIManager.Instance is not { } ui) return;
        int price;
        try { price = wallet.GetGoldTransactionFor(transaction, defaultPrice); }
        catch (InvalidOperationException e)
        {
            Log.Warning($"[UIIngame] {title} not offered: {e.Message}");
            return;
        }
        ui.OnShowDialogBox_WithGoldBox(title, message, NO, YES, price, () =>
        {
            try { wallet.WidthDrawFor(transaction, defaultPrice, () => { NotePaidHelp(transaction); onPaid(); }, onShort); }
            catch (InvalidOperationException e) { Log.Warning($"[UIIngame] {title}: {e.Message}"); }
        });
    }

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
