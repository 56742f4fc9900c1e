using System.Collections.Concurrent;
using Engine.Services;

namespace Core.Desktop;

/// <summary>
/// The desktop side's own thread, as the phone's side has its own: callbacks into the game and file writes run here,
/// one after another in the order they were sent, never on the game's main thread.
/// </summary>
public sealed class PlatformThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly Log _log;

    public PlatformThread(Log log, string name = "platform side")
    {
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>The thread's managed id (tests check that callbacks come from it).</summary>
    public int ThreadId => _thread.ManagedThreadId;

    /// <summary>Runs <paramref name="work"/> on the side's thread after everything sent before it.</summary>
    public void Send(Action work)
    {
        try { _work.Add(work); }
        catch (InvalidOperationException) { _log.Warning("[DesktopAds] The platform side has stopped; a callback is dropped."); }
    }

    /// <summary>Blocks until everything sent so far has run (tests), at most <paramref name="timeout"/>.</summary>
    public bool Drain(TimeSpan timeout)
    {
        using var done = new ManualResetEventSlim();
        Send(done.Set);
        return done.Wait(timeout);
    }

    private void Run()
    {
        foreach (var work in _work.GetConsumingEnumerable())
        {
            try { work(); }
            catch (Exception e) { _log.Exception(e, "the desktop platform side"); }
        }
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
