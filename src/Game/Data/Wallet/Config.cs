/// <summary>The level document as the wallet reads it; only <see cref="common"/> is used.</summary>
public sealed class Config
{
    public LevelData[]? levels;
    public GoldAesCipherData? common;
}
