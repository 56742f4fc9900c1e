/*
 * Drives WalletManager inside a test scene, feeding it a leveldata.json from a file or a local
 * HTTP server. Amounts builds the encrypted price table, Document writes it and returns its
 * address, and AddWallet creates the component and records its gold changes. Pump then runs the
 * scene until the recorded loading calls or message boxes reach the expected count. The balance
 * lives in the preferences twice, plain under PLAYER_GOLD and encrypted under GOLD_TOKEN_ID, and
 * several tests seed, drop or spoil one of them to show which one counts.
 */
using Core;
using Core.Utility;
using Snapcourse.Testing;
using Xunit;

namespace Game.Tests.GameData;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so the scene, its
/// preferences and the recorded changes start fresh.
/// </summary>
public sealed class WalletManagerTests : IDisposable
{
    private readonly DataTestScene _scene = new();
    private readonly List<int> _changes = new();

    public void Dispose()
    {
        // The scene is shut down before its folder is removed, so it is no longer running when its
        // files go.
        _scene.Dispose();
        _scene.DeleteFolder();
    }

    /// <summary>
    /// Builds the members of the "common" object without braces. A null leaves the entry out, a
    /// leading "=" writes the rest unencrypted ("=30" becomes "30"), and other text is encrypted.
    /// </summary>
    private static string Amounts(string? sta = "50", string? gsk = "100", string? gcn = "100", string? ch1 = "25", string gslv = "2") =>
        string.Join(", ", new[] { ("sta", sta), ("gsk", gsk), ("gcn", gcn), ("ch1", ch1), ("gslv", gslv), ("gsl", "100") }
            .Where(p => p.Item2 != null)
            .Select(p => $"\"{p.Item1}\": \"{(p.Item2!.StartsWith('=') ? p.Item2[1..] : AESCipher.Encrypt(p.Item2))}\""));

    private string Document(string common) =>
        _scene.WriteFile("leveldata.json", $$"""{ "levels": [], "common": { "leftHeight": 0.5, {{common}} } }""");

    /// <summary>
    /// The address and the handler are set before the caller first pumps the scene, so the load
    /// reads the given document and the very first grant is recorded too.
    /// </summary>
    private WalletManager AddWallet(string url)
    {
        var wallet = _scene.Host.Scene.CreateObject("Wallet").AddComponent<WalletManager>();
        wallet.GoldDataUrlOverride = url;
        wallet.OnGoldChange += _changes.Add;
        return wallet;
    }

    /// <summary>
    /// Returns a wallet whose load has finished. Without gold, the preferences stay as the test
    /// left them, which means a first entry or whatever the test stored itself.
    /// </summary>
    private async Task<WalletManager> LoadedWallet(string common, int? gold = null)
    {
        // Both copies get the same amount before the wallet exists, so it starts as a returning
        // player's and the first-entry gold is not granted on top.
        if (gold is int g)
        {
            SystemData.SavePlayerData(SystemData.PLAYER_GOLD, g);
            SystemData.SavePlayerData(SystemData.GOLD_TOKEN_ID, AESCipher.Encrypt(g.ToString()));
        }
        var wallet = AddWallet(Document(common));
        // A load records true when the loading screen appears and false when it goes, so two
        // entries mean one finished load.
        await _scene.Pump(() => _scene.Screens.Loading.Count == 2);
        // Drops what loading reported, so a test sees just the changes its own actions cause.
        _changes.Clear();
        return wallet;
    }

    [Fact]
    public async Task A_fresh_install_shows_0_until_the_document_arrives_then_the_first_entry_gold_once()
    {
        var wallet = AddWallet(Document(Amounts()));
        Assert.Equal(0, wallet.Gold);
        Assert.False(_scene.Prefs.HasKey(SystemData.PLAYER_GOLD));

        await _scene.Pump(() => _scene.Screens.Loading.Count == 2);

        Assert.Equal([true, false], _scene.Screens.Loading);
        Assert.Equal([50], _changes);
        Assert.Equal(50, wallet.Gold);
        Assert.Equal("50", AESCipher.Decrypt(_scene.Prefs.GetString(SystemData.GOLD_TOKEN_ID), "?"));
        Assert.Empty(_scene.Screens.Boxes);

        // A second wallet on the same preferences finds a stored balance: the 70 is not granted,
        // no change is raised, and the loading count goes on from 2 to 4.
        var again = AddWallet(Document(Amounts(sta: "70")));
        await _scene.Pump(() => _scene.Screens.Loading.Count == 4);
        Assert.Equal([50], _changes);
        Assert.Equal(50, again.Gold);
    }

    [Fact]
    public async Task Without_an_amount_for_the_first_entry_0_is_granted_and_stored()
    {
        var wallet = await LoadedWallet(Amounts(sta: null));

        Assert.Equal(0, wallet.Gold);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, _scene.Prefs.GetInt(SystemData.PLAYER_GOLD, -1));
    }

    /// <summary>
    /// A balance equal to the price is enough: 100 - 100 leaves 0, while 99 fails, stays 99 and
    /// raises no change.
    /// </summary>
    [Theory]
    [InlineData(100, "100", true, 0)]
    [InlineData(99, "100", false, 99)]
    [InlineData(500, "=30", true, 400)]   // a plain "30" does not decrypt: the default price 100 applies
    public async Task Spending_takes_the_price_only_when_the_balance_covers_it(int balance, string gsk, bool succeeds, int after)
    {
        var wallet = await LoadedWallet(Amounts(gsk: gsk), gold: balance);
        var outcome = new List<string>();

        wallet.WidthDrawFor(ETransaction.GAME_SKIP, WalletManager.GAME_SKIP_DEFAULT, () => outcome.Add("ok"), () => outcome.Add("failed"));

        // Comparing the whole list proves that one callback ran, once, and the other not at all.
        Assert.Equal([succeeds ? "ok" : "failed"], outcome);
        Assert.Equal(after, wallet.m_balance);
        Assert.Equal(after, wallet.Gold);
        Assert.Equal(succeeds ? [after] : [], _changes);
    }

    [Fact]
    public async Task Spending_follows_the_encrypted_balance_and_the_next_change_makes_both_equal()
    {
        var wallet = await LoadedWallet(Amounts(ch1: "10"), gold: 500);
        // Removing the encrypted copy after loading splits the two: Gold still reads the plain
        // 500, while m_balance falls to 0.
        _scene.Prefs.DeleteKey(SystemData.GOLD_TOKEN_ID);

        Assert.Equal((500, 0), (wallet.Gold, wallet.m_balance));
        wallet.DepositFor(ETransaction.SHOP, WalletManager.SHOP_DEFAULT);

        // The deposit adds 10 to the encrypted balance of 0 and writes the sum to both copies, so
        // Gold drops from 500 to 10.
        Assert.Equal((10, 10), (wallet.Gold, wallet.m_balance));
        Assert.Equal([10], _changes);
    }

    [Fact]
    public async Task The_balance_stays_within_0_and_the_integer_limit()
    {
        var wallet = await LoadedWallet(Amounts(ch1: "25"), gold: int.MaxValue - 10);

        wallet.DepositFor(ETransaction.SHOP, WalletManager.SHOP_DEFAULT);
        // Adding 25 to a balance 10 below the limit would overflow by 15; the sum stops at
        // int.MaxValue instead of wrapping to a negative number.
        Assert.Equal((int.MaxValue, int.MaxValue), (wallet.Gold, wallet.m_balance));

        // Only a store changed from outside holds a debt: spending sees none, and nothing can be bought with it.
        _scene.Prefs.SetString(SystemData.GOLD_TOKEN_ID, AESCipher.Encrypt("-500"));
        Assert.Equal(0, wallet.m_balance);
        bool bought = false;
        // The failure callback may be null; a refused purchase then simply does nothing.
        wallet.WidthDrawFor(ETransaction.GAME_SKIP, WalletManager.GAME_SKIP_DEFAULT, () => bought = true, null);
        Assert.False(bought);
        Assert.Throws<ArgumentOutOfRangeException>(() => wallet.UpdateBalance(-1));
    }

    [Theory]
    [InlineData("encrypted 777", 777)]
    [InlineData("unreadable", 0)]
    public async Task Without_the_plain_balance_the_encrypted_one_wins_and_nothing_is_granted(string token, int gold)
    {
        // The theory's first argument is a label that picks the stored text; the label itself is
        // never stored.
        var text = token == "unreadable" ? "not a cipher text" : AESCipher.Encrypt("777");
        SystemData.SavePlayerData(SystemData.GOLD_TOKEN_ID, text);

        var wallet = await LoadedWallet(Amounts(sta: "50"));

        // An encrypted entry that exists, even an unreadable one, rules out a first entry. The
        // results are therefore 777 and 0, never the 50 the document offers.
        Assert.Equal((gold, gold), (wallet.Gold, wallet.m_balance));
        Assert.Equal(gold, _scene.Prefs.GetInt(SystemData.PLAYER_GOLD, -1));
        Assert.Contains(_scene.Host.Log.Warnings, w => w.Contains("restored from TOKEN_ID", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Amounts_come_from_the_table_with_their_defaults()
    {
        // With gcn left out, the 100 expected for GAME_CONTINUE has to come from the default
        // passed in, whereas 3 and 25 come from the table.
        var wallet = await LoadedWallet(Amounts(gcn: null, gslv: "3"));

        Assert.Equal(3, wallet.GetGoldTransactionFor(ETransaction.GAME_DELAY_VAL, WalletManager.GAME_DELAY_VAL_DEFAULT));
        Assert.Equal(100, wallet.GetGoldTransactionFor(ETransaction.GAME_CONTINUE, WalletManager.GAME_CONTINUE_DEFAULT));
        Assert.Equal(25, wallet.GetGoldTransactionFor(ETransaction.SHOP, WalletManager.SHOP_DEFAULT));
    }

    [Fact]
    public void Before_any_document_a_transaction_ends_the_action_and_moves_no_gold()
    {
        // The scene is never pumped, so no document has arrived when the transaction is tried.
        var wallet = AddWallet("file:///nonexistent-folder/leveldata.json");
        bool ran = false;

        // Both callbacks set the same flag, so one check shows that the exception came before
        // either could run.
        Assert.Throws<InvalidOperationException>(() =>
            wallet.WidthDrawFor(ETransaction.GAME_SKIP, "100", () => ran = true, () => ran = true));

        Assert.False(ran);
        Assert.Empty(_changes);
    }

    /// <summary>
    /// Rows hold a label, the raw file body and the expected message. A document without sta is
    /// valid and grants 0, so the rows naming just ch1, gsk or gcn are refused for that amount.
    /// 99999999999 does not even fit an int, whose maximum is 2147483647.
    /// </summary>
    public static TheoryData<string, string, string> BrokenDocuments => new()
    {
        { "empty", "", WalletManager.BROKEN_DATA_TEXT },
        { "not JSON", "<html>", WalletManager.BROKEN_DATA_TEXT },
        { "no common", """{ "levels": [] }""", WalletManager.BROKEN_DATA_TEXT },
        { "wrong types", """{ "common": { "sta": 50 } }""", WalletManager.BROKEN_DATA_TEXT },
        { "first entry not a number", $$"""{ "common": { "sta": "{{AESCipher.Encrypt("lots")}}" } }""", WalletManager.BROKEN_DATA_TEXT },
        // Amounts at the integer's limits would wrap the balance: each is refused with the document.
        { "a reward at the integer limit", $$"""{ "common": { "ch1": "{{AESCipher.Encrypt("2147483647")}}" } }""", WalletManager.BROKEN_DATA_TEXT },
        { "a skip price at the integer's floor", $$"""{ "common": { "gsk": "{{AESCipher.Encrypt("-2147483648")}}" } }""", WalletManager.BROKEN_DATA_TEXT },
        { "a negative price", $$"""{ "common": { "gcn": "{{AESCipher.Encrypt("-5")}}" } }""", WalletManager.BROKEN_DATA_TEXT },
        { "a first-entry grant past the limit", $$"""{ "common": { "sta": "{{AESCipher.Encrypt("99999999999")}}" } }""", WalletManager.BROKEN_DATA_TEXT },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public async Task A_broken_document_raises_the_message_box_with_a_retry(string what, string body, string text)
    {
        var wallet = AddWallet(_scene.WriteFile("leveldata.json", body));
        await _scene.Pump(() => _scene.Screens.Boxes.Count == 1);

        var box = _scene.Screens.Boxes[0];
        Assert.Equal(("ERROR", text, "Try Again"), (box.Title, box.Content, box.Button));
        Assert.Equal(0, wallet.Gold);
        // Nothing may be stored on failure, because a stored balance would make the next good load
        // skip the first-entry gold.
        Assert.False(_scene.Prefs.HasKey(SystemData.PLAYER_GOLD), what);
    }

    [Fact]
    public async Task A_body_over_the_cap_keeps_the_players_message_and_logs_its_real_cause()
    {
        // The value alone is 4 * 1024 * 1024 = 4194304 characters, exactly the cap, and the JSON
        // around it pushes the body over.
        AddWallet(_scene.WriteFile("leveldata.json", $$"""{ "common": { "sta": "{{new string('a', 4 * 1024 * 1024)}}" } }"""));
        await _scene.Pump(() => _scene.Screens.Boxes.Count == 1);

        Assert.Equal(WalletManager.BROKEN_DATA_TEXT, _scene.Screens.Boxes[0].Content);
        Assert.Contains(_scene.Host.Log.Errors, e => e.StartsWith("[Networking]", StringComparison.Ordinal)
                                                     && e.Contains("is larger than the cap of 4194304 bytes", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_failed_download_retries_from_the_message_box_until_it_succeeds()
    {
        bool online = false;
        var common = Amounts(sta: "50");
        // The handler reads the captured flag on each request, so flipping it later changes the
        // answer without restarting the server.
        using var server = new LocalHttpServer(_ => online
            ? new(200, $$"""{ "common": { {{common}} } }""")
            : new(404, Reason: "Not Found"));
        var wallet = AddWallet(server.BaseUrl + "leveldata.json");

        await _scene.Pump(() => _scene.Screens.Boxes.Count == 1);
        Assert.Equal(WalletManager.DOWNLOAD_FAILED_TEXT, _scene.Screens.Boxes[0].Content);
        Assert.Equal(0, wallet.Gold);

        online = true;
        // Invoking the box's callback is what pressing its button would do, and it starts the
        // second attempt.
        _scene.Screens.Boxes[0].Callback();
        // Each attempt adds a true and a false, so four entries mark the end of the retry.
        await _scene.Pump(() => _scene.Screens.Loading.Count == 4);

        Assert.Equal([true, false, true, false], _scene.Screens.Loading);
        // Still one box: the successful retry raises no second one.
        Assert.Single(_scene.Screens.Boxes);
        Assert.Equal(50, wallet.Gold);
        Assert.Equal([50], _changes);
    }

    [Fact]
    public void Instance_finds_the_wallet_of_the_current_scene()
    {
        // No pump follows, so the address is never fetched; the lookup needs just the component in
        // the scene, not a loaded document.
        var wallet = AddWallet("file:///nowhere/leveldata.json");
        Assert.Same(wallet, WalletManager.Instance);
    }
}
