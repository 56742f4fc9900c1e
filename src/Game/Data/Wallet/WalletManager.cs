using Core;
using Core.Utility;
using Engine;
using Engine.Services;

/// <summary>
/// The player's gold. At start it downloads the level document for the transaction amounts and grants the
/// first-entry gold on a fresh install; it spends and deposits gold and raises <see cref="OnGoldChange"/> once per
/// change. The balance is saved plain under <c>PLAYER_GOLD</c> (shown) and encrypted under <c>TOKEN_ID</c> (spent).
/// </summary>
/// <remarks>Main thread only. Needs the scene's <see cref="Preferences"/> (through <see cref="SystemData"/>) and, to
/// report downloads, the scene's <see cref="IStatusScreens"/>; without the latter it writes the messages to the log.</remarks>
public sealed partial class WalletManager : Behaviour
{
    public const string GAME_SKIP_DEFAULT = "100";
    public const string GAME_DELAY_DEFAULT = "100";
    public const string GAME_START_DEFAULT = "0";
    public const string SHOP_DEFAULT = "0";
    public const string GAME_DELAY_VAL_DEFAULT = "2";
    public const string GAME_CONTINUE_DEFAULT = "100";

    [NonSerialized] private Dictionary<ETransaction, string?> m_transactionToKeyDict = new();
    [NonSerialized] private string? m_tokenId;
    [NonSerialized] private int m_gold;
    [NonSerialized] private GoldAesCipherData? m_goldAesCipherData;
    [NonSerialized] private string? m_goldDataUrlOverride;

    /// <summary>Runs with the new balance after every change.</summary>
    public event Action<int>? OnGoldChange;

    /// <summary>The running scene's wallet: the one it keeps, else the one found in it (see <see cref="SceneInstances"/>).</summary>
    public static WalletManager? Instance => Scene.Running?.Instances.Find<WalletManager>();

    /// <summary>The level document's location under the build's base location.</summary>
    public string m_goldDataUrl => m_goldDataUrlOverride ?? GameBuildSettings.DataBaseUrl + "leveldata.json";

    /// <summary>Points the wallet at another document, for tests; set it before the wallet's start.</summary>
    internal string? GoldDataUrlOverride { set => m_goldDataUrlOverride = value; }

    /// <summary>The shown balance: the integer under <c>PLAYER_GOLD</c>, else the first-entry grant. Setting it saves
    /// it and raises <see cref="OnGoldChange"/>.</summary>
    public int Gold
    {
        get
        {
            m_gold = SystemData.TryGetPlayerData(SystemData.PLAYER_GOLD, out int stored) ? stored
                : TryRestorePlainBalance() ? m_gold : FirstEntryForDisplay();
            return m_gold;
        }
        set
        {
            m_gold = value;
            SystemData.SavePlayerData(SystemData.PLAYER_GOLD, m_gold);
            OnGoldChange?.Invoke(m_gold);
        }
    }

    /// <summary>The encrypted balance under <c>TOKEN_ID</c>, or null when absent. Setting it saves it.</summary>
    public string? TokenId
    {
        get
        {
            m_tokenId = SystemData.TryGetPlayerData(SystemData.GOLD_TOKEN_ID, out string? text) ? text : null;
            return m_tokenId;
        }
        set
        {
            m_tokenId = value;
            SystemData.SavePlayerData(SystemData.GOLD_TOKEN_ID, value ?? "");
        }
    }

    /// <summary>The balance transactions work on: <see cref="TokenId"/> decrypted; 0 when absent or unreadable, and
    /// when it holds a debt (only a store changed from outside does).</summary>
    public int m_balance => Math.Max(0, SystemData.ParseDecimal(AESCipher.Decrypt(TokenId, "0"), 0));

    protected override void Start() => LoadGoldData();

    // A label asking for the balance must not fail on a document whose first-entry amount is unreadable; the load
    // has already reported that document as broken.
    private int FirstEntryForDisplay()
    {
        try { return GetGoldOnFirstEntry(); }
        catch (InvalidOperationException e)
        {
            Log.Warning($"{e.Message} The balance shows 0.");
            return 0;
        }
    }

    /// <summary>
    /// Whether the install has a balance although <c>PLAYER_GOLD</c> is gone (a damaged store drops a value it cannot
    /// read): <c>TOKEN_ID</c> is the copy the wallet trusts, so it is written back as the plain one and nothing is
    /// granted. Only an install with neither is fresh.
    /// </summary>
    private bool TryRestorePlainBalance()
    {
        if (TokenId == null) return false;
        int balance = m_balance;
        Log.Warning($"[WalletManager] {SystemData.PLAYER_GOLD} is missing beside {SystemData.GOLD_TOKEN_ID}: it is restored from {SystemData.GOLD_TOKEN_ID} ({balance}) and no first-entry gold is granted.");
        UpdateBalance(balance);
        return true;
    }

    /// <summary>Saves <paramref name="balance"/> plain and encrypted in one atomic save, then raises
    /// <see cref="OnGoldChange"/>. Two saves would let a crash between them leave the shown and the spent gold apart.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="balance"/> is negative.</exception>
    public void UpdateBalance(int balance)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(balance);
        m_tokenId = SystemData.SaveWithEncryptedCopy(SystemData.PLAYER_GOLD, SystemData.GOLD_TOKEN_ID, balance);
        m_gold = balance;
        OnGoldChange?.Invoke(m_gold);
    }
}
