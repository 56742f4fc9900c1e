using Game.Tests.LevelPlay;

namespace Game.Tests.GameData;

/// <summary>The documents the game ships with, read from the checkout's content/remote folder.</summary>
public static class BundledDocuments
{
    public static string Folder { get; } = Path.Combine(StageScene.ContentFolder(), "remote");

    public static string MapText => File.ReadAllText(Path.Combine(Folder, "mapdata.json"));
    public static string LevelText => File.ReadAllText(Path.Combine(Folder, "leveldata.json"));
}
