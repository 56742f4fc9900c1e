namespace Engine.Services;

/// <summary>
/// The running animations by target, so that every animation of one target can be stopped at once. An animation
/// registers itself against its target when it starts and disposes its handle when it ends on its own.
/// </summary>
/// <remarks>One per scene (a scene service). Meant for the main thread; it locks so that misuse cannot corrupt it.</remarks>
public sealed class TweenRegistry
{
    private readonly object _gate = new();
    private readonly Dictionary<object, List<TweenHandle>> _byTarget = new(ReferenceEqualityComparer.Instance);

    /// <summary>Registers a running animation of <paramref name="target"/>; <paramref name="stop"/> ends it where it
    /// stands, without completing it.</summary>
    public TweenHandle Register(object target, Action stop)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(stop);
        var handle = new TweenHandle(this, target, stop);
        lock (_gate)
        {
            if (!_byTarget.TryGetValue(target, out var list)) _byTarget[target] = list = new List<TweenHandle>();
            list.Add(handle);
        }
        return handle;
    }

    /// <summary>The number of running animations of <paramref name="target"/>.</summary>
    internal int CountFor(object target)
    {
        lock (_gate) return _byTarget.TryGetValue(target, out var list) ? list.Count : 0;
    }

    /// <summary>Stops every running animation of <paramref name="target"/> without completing it; returns how many.</summary>
    public int StopAll(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        TweenHandle[] stopped;
        lock (_gate)
        {
            if (!_byTarget.Remove(target, out var list)) return 0;
            stopped = list.ToArray();
            foreach (var h in stopped) h.IsActive = false;
        }
        // Outside the lock: a stop action may start or register another animation.
        foreach (var h in stopped) h.Stop();
        return stopped.Length;
    }

    internal void Unregister(TweenHandle handle)
    {
        lock (_gate)
        {
            if (!handle.IsActive) return;
            handle.IsActive = false;
            if (_byTarget.TryGetValue(handle.Target, out var list) && list.Remove(handle) && list.Count == 0)
                _byTarget.Remove(handle.Target);
        }
    }
}
