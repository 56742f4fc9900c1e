using Engine.Services;

namespace Core;

/// <summary>
/// The stars of a passed map, one to three, and the best of them kept per map in the player's data. They reward play
/// and nothing else: no price, reward or gold amount depends on them.
/// </summary>
/// <remarks>Three stars for a pass with no failed attempt and no paid help (skip, slow-down or continue), two with at
/// most two failed attempts (paid help or not), one otherwise. The failed attempts are counted from the first start of
/// the map until its pass, over replays.</remarks>
public static class MapStars
{
    /// <summary>The best stars of map index i are kept under this prefix followed by i.</summary>
    public const string KeyPrefix = "MAP_STARS_";

    /// <summary>The stars of a pass after <paramref name="failedAttempts"/> failures, with or without paid help.</summary>
    public static int Award(int failedAttempts, bool paidHelp) =>
        failedAttempts <= 0 && !paidHelp ? 3 : failedAttempts <= 2 ? 2 : 1;

    public static string Key(int mapIndex) => KeyPrefix + mapIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The best stars kept for the map, 0 when it was never passed (or the stored value is not 1 to 3).</summary>
    public static int Best(Preferences store, int mapIndex)
    {
        int stars = store.HasKey(Key(mapIndex)) ? store.GetInt(Key(mapIndex)) : 0;
        return stars is >= 1 and <= 3 ? stars : 0;
    }

    /// <summary>Keeps <paramref name="stars"/> for the map when they beat the best so far; returns the best.</summary>
    public static int Record(Preferences store, int mapIndex, int stars)
    {
        int best = Best(store, mapIndex);
        if (stars <= best || stars is < 1 or > 3) return best;
        store.SetInt(Key(mapIndex), stars);
        store.Save();
        return stars;
    }

    /// <inheritdoc cref="Best(Preferences, int)"/>
    public static int Best(int mapIndex) => Best(SystemData.Store, mapIndex);

    /// <inheritdoc cref="Record(Preferences, int, int)"/>
    public static int Record(int mapIndex, int stars) => Record(SystemData.Store, mapIndex, stars);
}
