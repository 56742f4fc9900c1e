using Engine.Services;

namespace Core.Utility;

/// <summary>
/// How the platform proxies hand their actions to the main thread: every action is queued, whichever thread the side
/// calls on, and runs at the start of the main thread's next frame, in the order the calls arrived.
/// </summary>
public sealed class MainThreadHandOver
{
    private readonly MainThreadQueue m_queue;
    private readonly Engine.Services.Log m_log;

    public MainThreadHandOver(MainThreadQueue queue, Engine.Services.Log? log)
    {
        ArgumentNullException.ThrowIfNull(queue);
        m_queue = queue;
        m_log = log ?? Engine.Services.Log.Shared;
    }

    /// <summary>The main-thread queue of the running scene.</summary>
    /// <exception cref="InvalidOperationException">No scene is running this code.</exception>
    public static MainThreadQueue CurrentQueue() => Engine.Scene.Running?.MainThread
        ?? throw new InvalidOperationException("A platform proxy hands its actions to the running scene's main thread: no scene is running this code.");

    /// <summary>Writes a trace of a platform call to the log at once, on the calling thread: a debug line, which a
    /// player's log and console leave out.</summary>
    public void Log(string line) => m_log.Debug(line);

    /// <summary>Queues <paramref name="action"/> (if any) for the main thread's next frame.</summary>
    public void Post(Action? action)
    {
        if (action is not null) m_queue.Post(action);
    }
}
