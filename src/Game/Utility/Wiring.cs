using Engine;

namespace Core.Utility;

/// <summary>
/// Finds the managers and services a component needs from its scene. One that is missing is a fault of the scene's
/// wiring, not a state the game is in: it is logged as an error naming who asked and for what, once per scene, kind
/// and request, so that a mis-wired scene says why it stopped responding instead of silently doing nothing.
/// </summary>
/// <remarks>Teardown paths, where a manager may already be gone, keep their quiet <c>?.</c>; everything else asks here.
/// A lookup that finds what it asks for allocates nothing (it runs in per-frame code). Main thread only.</remarks>
public static class Wiring
{
    /// <summary>The scene's <typeparamref name="T"/> (a manager of which the scene holds one), or null after logging
    /// that <paramref name="asked"/> could not be done for <paramref name="asker"/>. The scene is the asker's, else the
    /// running one.</summary>
    public static T? Find<T>(Component? asker, string asked) where T : Component
    {
        var scene = asker?.Scene ?? Scene.Running;
        if (scene is null) return null;
        return scene.Instances.Find<T>() ?? Missing<T>(scene, asker, asked);
    }

    /// <summary>The scene's <typeparamref name="T"/> service, or null after logging that <paramref name="asked"/> could
    /// not be done for <paramref name="asker"/>.</summary>
    public static T? Service<T>(Component? asker, string asked) where T : class
    {
        var scene = asker?.Scene ?? Scene.Running;
        if (scene is null) return null;
        return scene.Services.Find<T>() ?? Missing<T>(scene, asker, asked);
    }

    private static T? Missing<T>(Scene scene, Component? asker, string asked) where T : class
    {
        var said = scene.Services.Find<Faults>();
        if (said is null) scene.Services.Set(said = new Faults());
        string who = asker is null ? "" : $"{asker.GetType().Name} of '{asker.Name}'";
        if (said.Keys.Add((typeof(T), who, asked)))
            scene.Log.Error($"[Wiring] The scene has no {typeof(T).Name}: {asked} for {(who.Length == 0 ? "the game" : who)} is not done.");
        return null;
    }

    /// <summary>What a scene has already been told is missing.</summary>
    private sealed class Faults
    {
        public readonly HashSet<(Type, string, string)> Keys = new();
    }
}
