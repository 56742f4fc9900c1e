namespace Engine;

/// <summary>
/// Steps the frame routines of one scene at the points of the frame the <see cref="Loop"/> gives it: after each fixed
/// step, after the per-frame hooks, and at the end of the frame.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly Scene _scene;
    private List<Routine> _frame = new();
    private List<Routine> _fixed = new();
    private List<Routine> _endOfFrame = new();
    private List<Routine> _spareFrame = new(), _spareFixed = new(), _spareEnd = new();
    private bool _inEndOfFrame;

    public RoutineScheduler(Scene scene) => _scene = scene;

    public int RunningCount { get; private set; }

    public Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, body, this);
        (owner.Routines ??= new List<Routine>()).Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Runs the routine until it waits for something that is not yet there, or ends.</summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            bool more;
            var outer = Routine.Running;
            Routine.Running = r;
            try { more = r.Body.MoveNext(); }
            catch (Exception e)
            {
                Routine.Running = outer;
                Report(r, e);
                Finish(r);
                return;
            }
            Routine.Running = outer;
            if (!r.IsRunning) return;              // stopped from inside its own step
            if (!more) { Finish(r); return; }

            var w = r.Body.Current ?? Wait.NextFrame;
            r.Waiting = w;
            long frame = _scene.Time.FrameCount;
            switch (w.Kind)
            {
                case Wait.WaitKind.NextFrame:
                case Wait.WaitKind.Until:
                    r.ResumeFrame = frame + 1;
                    _frame.Add(r);
                    return;
                case Wait.WaitKind.Seconds:
                    r.ResumeFrame = frame + 1;
                    r.ResumeTime = _scene.Time.Elapsed + w.Duration;
                    _frame.Add(r);
                    return;
                case Wait.WaitKind.EndOfFrame:
                    r.ResumeFrame = _inEndOfFrame ? frame + 1 : frame;
                    _endOfFrame.Add(r);
                    return;
                case Wait.WaitKind.FixedStep:
                    _fixed.Add(r);
                    return;
                case Wait.WaitKind.ForEnumerator:
                {
                    var child = new Routine(r.Owner, w.Child!, this);
                    (r.Owner.Routines ??= new List<Routine>()).Add(child);
                    Advance(child);
                    if (!child.IsRunning) continue;          // finished inside its first step: go straight on
                    (child.Waiters ??= new List<Routine>()).Add(r);
                    return;
                }
                case Wait.WaitKind.ForRoutine:
                {
                    var other = w.Other!;
                    if (!other.IsRunning) continue;
                    (other.Waiters ??= new List<Routine>()).Add(r);
                    return;
                }
            }
        }
    }

    private void Finish(Routine r)
    {
        if (r.IsRunning) r.End();
        if (r.Waiters is not { Count: > 0 } waiters) return;
        r.Waiters = null;
        foreach (var waiter in waiters)
            if (waiter.IsRunning) Advance(waiter);
    }

    /// <summary>A stopped routine does not resume its waiters inside the stop (which may run in a deactivation);
    /// they resume at the next frame point instead.</summary>
    internal void ReleaseWaitersLater(Routine r)
    {
        if (r.Waiters is not { Count: > 0 } waiters) return;
        r.Waiters = null;
        long frame = _scene.Time.FrameCount;
        foreach (var w in waiters)
        {
            if (!w.IsRunning) continue;
            w.Waiting = Wait.NextFrame;
            w.ResumeFrame = frame + 1;
            _frame.Add(w);
        }
    }

    /// <summary>The frame-routine point of the frame: after per-frame hooks, before late hooks.</summary>
    public void StepFrame()
    {
        var list = _frame;
        _frame = _spareFrame;
        long frame = _scene.Time.FrameCount;
        double now = _scene.Time.Elapsed;
        foreach (var r in list)
        {
            if (!r.IsRunning) continue;
            var w = r.Waiting!;
            bool due = r.ResumeFrame <= frame && w.Kind switch
            {
                Wait.WaitKind.Seconds => now >= r.ResumeTime - 1e-9,
                Wait.WaitKind.Until => Check(r, w.Predicate!),
                _ => true,
            };
            if (due) Advance(r);
            else if (r.IsRunning) _frame.Add(r);
        }
        list.Clear();
        _spareFrame = list;
    }

    /// <summary>After each fixed step's physics and contact callbacks.</summary>
    public void StepFixed()
    {
        var list = _fixed;
        _fixed = _spareFixed;
        foreach (var r in list)
            if (r.IsRunning) Advance(r);
        list.Clear();
        _spareFixed = list;
    }

    /// <summary>After drawing, before destroyed objects are removed.</summary>
    public void StepEndOfFrame()
    {
        _inEndOfFrame = true;
        var list = _endOfFrame;
        _endOfFrame = _spareEnd;
        long frame = _scene.Time.FrameCount;
        foreach (var r in list)
        {
            if (!r.IsRunning) continue;
            if (r.ResumeFrame <= frame) Advance(r);
            else _endOfFrame.Add(r);
        }
        list.Clear();
        _spareEnd = list;
        _inEndOfFrame = false;
    }

    private bool Check(Routine r, Func<bool> predicate)
    {
        try { return predicate(); }
        catch (Exception e)
        {
            Report(r, e);
            r.End();
            return false;
        }
    }

    internal void Report(Routine r, Exception e)
    {
        _scene.ReportException(e, $"routine of {r.Owner.GetType().Name} on '{SafeName(r.Owner)}'");
    }

    private static string SafeName(Behaviour b)
    {
        try { return b.Name; } catch (InvalidOperationException) { return "?"; }
    }
}
