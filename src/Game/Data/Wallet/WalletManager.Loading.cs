using Core;
using Core.Utility;
using Engine;

public sealed partial class WalletManager
{
    public const string ERROR_TITLE = "ERROR";
    public const string DOWNLOAD_FAILED_TEXT = "Network can't download gold data!\nPlease try again";
    public const string BROKEN_DATA_TEXT = "Gold data is broken!\nPlease try again";
    public const string TRY_AGAIN = "Try Again";

    /// <summary>Downloads the level document and takes the transaction amounts from it; on a fresh install grants the
    /// first-entry gold. A failure shows a message box whose button tries again, without limit.</summary>
    public void LoadGoldData()
    {
        Screens?.OnLoadingStatus(true);
        StartRoutine(Networking.OnDownloadTextFile(m_goldDataUrl, OnGoldDataDownloaded));
    }

    /// <summary>
    /// Looked up at each use; null without a scene or a registered service, which callers must
    /// allow for.
    /// </summary>
    private IStatusScreens? Screens => Scene?.Services.Find<IStatusScreens>();

    private void OnGoldDataDownloaded(bool success, string payload)
    {
        Screens?.OnLoadingStatus(false);
        if (!success)
        {
            Log.Warning($"[WalletManager] LoadGoldData: download of {m_goldDataUrl} failed: {payload}");
            ShowRetry(DOWNLOAD_FAILED_TEXT);
            return;
        }

        // An unparsable body, or one with an amount out of its range, leaves the amounts as they were; a parsed one
        // without 'common' empties them.
        var config = DocumentReader.ReadGoldDocument(payload, out var problems);
        if (config != null && (config.common == null || problems.Count == 0))
        {
            m_goldAesCipherData = config.common;
            m_transactionToKeyDict.Clear();
        }
        if (problems.Count > 0)
        {
            Log.Error($"[WalletManager] LoadGoldData: the gold data is broken: {string.Join("; ", problems)}");
            ShowRetry(BROKEN_DATA_TEXT);
            return;
        }

        var d = m_goldAesCipherData!;
        m_transactionToKeyDict[ETransaction.GAME_SKIP] = d.gsk;
        m_transactionToKeyDict[ETransaction.GAME_START] = d.sta;
        m_transactionToKeyDict[ETransaction.GAME_DELAY] = d.gsl;
        m_transactionToKeyDict[ETransaction.GAME_DELAY_VAL] = d.gslv;
        m_transactionToKeyDict[ETransaction.GAME_CONTINUE] = d.gcn;
        m_transactionToKeyDict[ETransaction.SHOP] = d.ch1;

        if (!SystemData.TryGetPlayerData(SystemData.PLAYER_GOLD, out int _) && !TryRestorePlainBalance())
        {
            try { GetGoldOnFirstEntry(); }
            catch (InvalidOperationException e)
            {
                Log.Error($"{e.Message} The first-entry gold is not granted.");
                ShowRetry(BROKEN_DATA_TEXT);
            }
        }
    }

    private void ShowRetry(string content)
    {
        var screens = Screens;
        if (screens == null)
        {
            Log.Error($"[WalletManager] {ERROR_TITLE}: {content.Replace('\n', ' ')} (no message screen to offer a retry)");
            return;
        }
        screens.OnShowMessageBox(ERROR_TITLE, content, TRY_AGAIN, () =>
        {
            // The box can outlive the wallet; a press then does nothing.
            if (this.Exists()) LoadGoldData();
        });
    }
}
