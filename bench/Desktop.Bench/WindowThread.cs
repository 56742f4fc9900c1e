using System.Runtime.ExceptionServices;

namespace Desktop.Bench;

/// <summary>
/// The one thread that owns the benchmark window: raylib calls only work on the thread that opened it, and the
/// benchmark runner may call setups and workloads from different threads. Both sides of a comparison pay the same
/// hand-over per call.
/// </summary>
public sealed class WindowThread
{
    private static readonly Lazy<WindowThread> s_instance = new(() => new WindowThread());
    private readonly SemaphoreSlim _go = new(0), _done = new(0);
    private Action? _work;
    private ExceptionDispatchInfo? _error;

    private WindowThread()
    {
        var t = new Thread(Loop) { IsBackground = true, Name = "window" };
        t.Start();
    }

    public static WindowThread Instance => s_instance.Value;

    /// <summary>Runs <paramref name="work"/> on the window thread and waits for it; its exception is rethrown here.</summary>
    public void Run(Action work)
    {
        _work = work;
        _go.Release();
        _done.Wait();
        var e = _error;
        _error = null;
        e?.Throw();
    }

    private void Loop()
    {
        while (true)
        {
            _go.Wait();
            try { _work!(); }
            catch (Exception e) { _error = ExceptionDispatchInfo.Capture(e); }
            _done.Release();
        }
    }
}
