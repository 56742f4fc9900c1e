namespace Core;

/// <summary>The level document ("leveldata.json") as the map manager reads it.</summary>
public sealed class Config
{
    // Null only in a record the document reader has not accepted.
    public LevelData[] levels = null!;
    public CommonData common = null!;

    /// <summary>The resolved values of stage <paramref name="id"/>, or null without an entry; see <see cref="LevelDataResolver"/>.</summary>
    public LevelData? GetLevelData(int id) => LevelDataResolver.GetLevelData(levels, common, id);
}
