namespace Engine.Services;

/// <summary>Services of a scene by type: the host registers them at start, components look them up.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    internal ServiceRegistry() { }

    /// <summary>Registers <paramref name="service"/> as the scene's <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>The scene's <typeparamref name="T"/>, or null when none is registered (for optional services such as sound).</summary>
    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <exception cref="InvalidOperationException">The host registered no such service.</exception>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered with this scene: the host must set it at start.");
}
