namespace Engine.Services;

/// <summary>A registered animation. Dispose it when the animation ends on its own; disposing twice is harmless.</summary>
public sealed class TweenHandle : IDisposable
{
    private readonly TweenRegistry _registry;
    private readonly Action _stop;

    internal TweenHandle(TweenRegistry registry, object target, Action stop)
    {
        _registry = registry; Target = target; _stop = stop;
    }

    /// <summary>What the animation changes (a transform, a widget): the key its registry stops animations by.</summary>
    public object Target { get; }

    /// <summary>True until the animation ends or is stopped.</summary>
    internal bool IsActive { get; set; } = true;

    internal void Stop() => _stop();

    /// <summary>Unregisters the animation; its routine is not stopped by this.</summary>
    public void Dispose() => _registry.Unregister(this);
}
