using System.Collections.Concurrent;

namespace Engine.Services;

/// <summary>
/// Actions handed over from other threads (platform proxies called back by the native side) to run on the main
/// thread, in the order they were posted. Whoever owns the frame drains it once per frame with <see cref="RunPending"/>.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    internal MainThreadQueue() { }

    /// <summary>Queues <paramref name="action"/>; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
    }

    /// <summary>Actions posted and not yet run.</summary>
    public int Count => _pending.Count;

    /// <summary>Actions run so far: compared before and after a frame, whether the frame ran any (one posted while the
    /// frame was starting, after a look at <see cref="Count"/>, runs in it too).</summary>
    public long RunCount { get; private set; }

    /// <summary>
    /// Runs the actions posted before this call, in order, on the calling (main) thread; actions they post run at the
    /// next call. An action that throws is reported to <paramref name="log"/> and the rest still run. Returns how many ran.
    /// </summary>
    internal int RunPending(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        int due = _pending.Count, ran = 0;
        while (ran < due && _pending.TryDequeue(out var action))
        {
            ran++;
            RunCount++;
            try { action(); }
            catch (Exception e) { log.Exception(e, "an action handed over to the main thread"); }
        }
        return ran;
    }
}
