namespace Core;

/// <summary>Resolves a stage entry of the level document against the document's common values.</summary>
public static class LevelDataResolver
{
    /// <summary>
    /// A fresh <see cref="LevelData"/> for the first entry whose id is <paramref name="id"/> (null when there is none), in
    /// which each value that is exactly -9999 is replaced by the common value of the same name, and each obstacle speed
    /// that is exactly -9999 by the common obstacle speed at the same index. Nothing else is changed, 0 and other
    /// negative values included; the records passed in are never modified.
    /// </summary>
    /// <remarks>
    /// The reader rejects documents with an entry without speeds or a -9999 speed that has no common value at its
    /// index. Should such records reach here anyway, a missing array resolves as empty and such a speed stays -9999.
    /// </remarks>
    public static LevelData? GetLevelData(IReadOnlyList<LevelData>? levels, CommonData? common, int id)
    {
        if (levels == null) return null;
        LevelData? entry = null;
        foreach (var l in levels)
        {
            if (l != null && l.id == id) { entry = l; break; }
        }
        if (entry == null) return null;

        var source = entry.obstaclesSpeed ?? [];
        var commonSpeeds = common?.obstacleSpeed ?? [];
        var speeds = new float[source.Length];
        for (int j = 0; j < source.Length; j++)
            speeds[j] = source[j] == LevelData.COMMON_VALUE && j < commonSpeeds.Length ? commonSpeeds[j] : source[j];

        return new LevelData(
            entry.id,
            Pick(entry.leftHeight, common?.leftHeight),
            Pick(entry.rightHeight, common?.rightHeight),
            Pick(entry.playerSpeed, common?.playerSpeed),
            speeds);
    }

    private static float Pick(float value, float? commonValue) =>
        value == LevelData.COMMON_VALUE && commonValue is float c ? c : value;
}
