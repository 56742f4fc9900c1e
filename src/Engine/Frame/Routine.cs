namespace Engine;

/// <summary>A running frame routine, as returned by <see cref="Behaviour.StartRoutine"/>.</summary>
public sealed class Routine
{
    internal readonly IEnumerator<Wait> Body;
    internal readonly RoutineScheduler Scheduler;
    internal Wait? Waiting;
    internal long ResumeFrame;
    internal double ResumeTime;
    internal List<Routine>? Waiters;
    internal bool Queued;

    internal Routine(Behaviour owner, IEnumerator<Wait> body, RoutineScheduler scheduler)
    {
        Owner = owner; Body = body; Scheduler = scheduler;
    }

    [ThreadStatic] private static Routine? s_running;

    /// <summary>The routine whose step is running on this thread right now (null outside a step). Lets a routine body
    /// that was built without a component, such as a shared tween, read its owner's clock.</summary>
    public static Routine? Running { get => s_running; internal set => s_running = value; }

    /// <summary>The behaviour that owns the routine; the routine ends with its object.</summary>
    public Behaviour Owner { get; }

    /// <summary>False once the routine has finished, was stopped, or its owner's object was deactivated or destroyed; it never runs again then.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Ends the routine where it stands. Routines waiting for it resume in the next frame.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        End();
        Scheduler.ReleaseWaitersLater(this);
    }

    internal void End()
    {
        IsRunning = false;
        Owner.Routines?.Remove(this);
        try { Body.Dispose(); } catch (Exception e) { Scheduler.Report(this, e); }
    }
}
