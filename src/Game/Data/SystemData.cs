using Core.Utility;
using Engine;
using Engine.Services;

namespace Core;

/// <summary>
/// The keys of the player's saved state and the few store operations the game needs. The store is the
/// <see cref="Preferences"/> service of the running scene (<see cref="Scene.Running"/>), which the program registers
/// at start. Main thread only.
/// </summary>
public static class SystemData
{
    public const string MAP_MAX = "MAP_MAX";
    public const string PLAYER_LEVEL = "PLAYER_LEVEL";
    public const string HIGHEST_LEVEL = "HIGHEST_LEVEL";
    public const string PLAYER_GOLD = "PLAYER_GOLD";
    public const string GOLD_TOKEN_ID = "TOKEN_ID";
    public const string M1 = "M1";
    public const string C1 = "C1";

    /// <summary>The store of the running scene.</summary>
    /// <exception cref="InvalidOperationException">No scene is running this code, or it has no preferences service.</exception>
    public static Preferences Store =>
        Scene.Running?.Services.Find<Preferences>()
        ?? throw new InvalidOperationException(Scene.Running is null
            ? "SystemData needs the player's Preferences of the running scene, and no scene is running this code: call it from a hook, a routine or a host's setup."
            : "SystemData needs the player's Preferences: the running scene has none; register them at start (GameBoot.Prepare).");

    /// <summary>Stores the integer under the key and flushes the store.</summary>
    public static void SavePlayerData(string dataType, int data)
    {
        var store = Store;
        store.SetInt(dataType, data);
        store.Save();
    }

    /// <summary>Stores the text under the key and flushes the store.</summary>
    public static void SavePlayerData(string dataType, string data)
    {
        var store = Store;
        store.SetString(dataType, data);
        store.Save();
    }

    /// <summary>
    /// Stores <paramref name="data"/> plain under <paramref name="plainKey"/> and its cipher text under
    /// <paramref name="encryptedKey"/> in one atomic save, so that no crash leaves the two a change apart. Every doubled
    /// value is written this way: "PLAYER_LEVEL" with "M1", "HIGHEST_LEVEL" with "C1", "PLAYER_GOLD" with "TOKEN_ID".
    /// </summary>
    /// <returns>The cipher text stored under <paramref name="encryptedKey"/>.</returns>
    public static string SaveWithEncryptedCopy(string plainKey, string encryptedKey, int data)
    {
        var cipher = AESCipher.Encrypt(data.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Store.Batch().SetInt(plainKey, data).SetString(encryptedKey, cipher).Commit();
        return cipher;
    }

    /// <summary>The stored integer; -1 when the key is absent, 0 when it holds a value of another kind.</summary>
    public static int GetPlayerData(string dataType)
    {
        var store = Store;
        return store.HasKey(dataType) ? store.GetInt(dataType) : -1;
    }

    /// <summary>False and null when the key is absent; otherwise true and the stored text ("" for a value of another kind).</summary>
    public static bool TryGetPlayerData(string dataType, out string? data)
    {
        var store = Store;
        if (!store.HasKey(dataType)) { data = null; return false; }
        data = store.GetString(dataType);
        return true;
    }

    /// <summary>False and -1 when the key is absent; otherwise true and the stored integer (0 for a value of another kind).</summary>
    public static bool TryGetPlayerData(string dataType, out int data)
    {
        var store = Store;
        if (!store.HasKey(dataType)) { data = -1; return false; }
        data = store.GetInt(dataType);
        return true;
    }

    /// <summary>Deletes the key, without flushing.</summary>
    public static void ClearData(string dataType) => Store.DeleteKey(dataType);

    /// <summary>The integer kept encrypted under <paramref name="dataType"/>; 0 when the key is absent, does not decrypt,
    /// or decrypts to something that is not a decimal integer.</summary>
    public static int GetEncryptedInt(string dataType)
    {
        TryGetPlayerData(dataType, out string? text);
        return ParseDecimal(AESCipher.Decrypt(text, "0"), 0);
    }

    /// <summary>The decimal integer in <paramref name="text"/>, or <paramref name="fallback"/> when it is none.</summary>
    public static int ParseDecimal(string? text, int fallback) =>
        int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v)
            ? v : fallback;
}
