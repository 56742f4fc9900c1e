using Engine;

namespace Core.Utility;

/// <summary>
/// The scene the game runs in. The game's own singletons (<c>MapManager.Instance</c> and the like) look for their
/// component here when they have none cached. Set by the program at start and by test fixtures.
/// </summary>
public static class GameScene
{
    public static Scene? Current { get; set; }

    /// <summary>The cached instance if it still exists, else the first one in the current scene (cached).</summary>
    public static T? Find<T>(ref T? cache) where T : Component
    {
        if (cache.Exists()) return cache;
        cache = Current?.FindObjectOfType<T>();
        return cache;
    }
}
