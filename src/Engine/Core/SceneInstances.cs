namespace Engine;

/// <summary>
/// The components that stand for one of a kind in a scene (the game's managers), each found once and then kept.
/// </summary>
/// <remarks>
/// A singleton of the game is a static property over the running scene, so it needs no static field of its own and
/// scenes run side by side never share one:
/// <code>
/// public static MapManager? Instance => Scene.Running?.Instances.Find&lt;MapManager&gt;();
/// </code>
/// A component that registers itself instead of being looked up calls <see cref="Register{T}"/> from its
/// <c>Awake</c> and destroys itself when that returns false. Main thread only.
/// </remarks>
public sealed class SceneInstances
{
    private readonly Scene _scene;
    private readonly Dictionary<Type, Component> _kept = new();

    internal SceneInstances(Scene scene) => _scene = scene;

    /// <summary>The kept <typeparamref name="T"/> while it exists in this scene; otherwise the first active one in the
    /// scene (see <see cref="Scene.FindObjectOfType{T}"/>), kept from then on; null when there is none.</summary>
    public T? Find<T>() where T : Component
    {
        if (_kept.TryGetValue(typeof(T), out var kept) && kept.Exists() && kept.Scene == _scene) return (T)kept;
        var found = _scene.FindObjectOfType<T>();
        if (found is null) _kept.Remove(typeof(T));
        else _kept[typeof(T)] = found;
        return found;
    }

    /// <summary>Keeps <paramref name="instance"/> as this scene's <typeparamref name="T"/>, unless another one that still
    /// exists is kept already: then it returns false and keeps that one.</summary>
    public bool Register<T>(T instance) where T : Component
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (_kept.TryGetValue(typeof(T), out var kept) && kept != instance && kept.Exists() && kept.Scene == _scene) return false;
        _kept[typeof(T)] = instance;
        return true;
    }
}
