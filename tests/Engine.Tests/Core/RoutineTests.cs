/*
 * Covers routines, iterator bodies that a behaviour starts and that yield Wait values to say when
 * they resume. A body runs up to its first wait inside StartRoutine, and after that host.Step
 * moves it on. The tests write progress to a list or flag and check it between steps, so the exact
 * frame of each resumption is what they protect. They also cover how routines end: by finishing,
 * by Stop, by deactivating or destroying the owner, or by an exception.
 */
using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : Behaviour { }

    /// <summary>
    /// Steps once so the runner is past its first frame before a routine starts. The host is
    /// returned undisposed; the caller owns it and puts it in a using variable.
    /// </summary>
    private static (HeadlessHost host, Runner runner) Setup()
    {
        var host = new HeadlessHost();
        var runner = host.Scene.CreateObject("runner").AddComponent<Runner>();
        host.Step();
        return (host, runner);
    }

    /// <summary>
    /// Logs one entry per frame and a final ".end". With 2 frames it gives name0, name1 and
    /// name.end over three resumptions; with 0 it skips the loop and ends in its first step without
    /// waiting.
    /// </summary>
    private static IEnumerator<Wait> Count(List<string> log, string name, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            log.Add($"{name}{i}");
            yield return Wait.NextFrame;
        }
        log.Add($"{name}.end");
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_later_steps_once_per_frame()
    {
        var (host, runner) = Setup();
        using var _ = host;
        var log = new List<string>();
        var r = runner.StartRoutine(Count(log, "c", 2));
        Assert.Equal(["c0"], log);
        host.Step();
        Assert.Equal(["c0", "c1"], log);
        host.Step();
        Assert.Equal(["c0", "c1", "c.end"], log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Routines_stop_for_good_on_deactivate_and_on_destroy_but_not_on_disable()
    {
        var (host, runner) = Setup();
        using var _ = host;
        var log = new List<string>();
        var r = runner.StartRoutine(Count(log, "c", 100));
        runner.Enabled = false;
        host.Step();
        Assert.Equal(2, log.Count);                 // disabling a behaviour does not end its routines

        // Deactivating the object stops the routine at once, before another frame runs, unlike
        // disabling the behaviour above.
        runner.GameObject.SetActive(false);
        Assert.False(r.IsRunning);
        runner.GameObject.SetActive(true);
        host.Step(3);
        Assert.Equal(2, log.Count);                 // and reactivation does not bring them back

        runner.Enabled = true;
        var r2 = runner.StartRoutine(Count(log, "d", 100));
        EngineObject.Destroy(runner.GameObject);
        host.Step();
        Assert.False(r2.IsRunning);
        // A destroyed behaviour refuses new routines. The Count body is lazy, so building the
        // argument logs nothing and the exception comes from StartRoutine.
        Assert.Throws<InvalidOperationException>(() => runner.StartRoutine(Count(log, "e", 1)));
    }

    [Fact]
    public void A_routine_waiting_for_another_resumes_the_moment_it_ends()
    {
        var (host, runner) = Setup();
        using var _ = host;
        var log = new List<string>();
        IEnumerator<Wait> Outer()
        {
            log.Add("outer.start");
            // The nested body also takes its first step at once, so "inner0" is logged before
            // StartRoutine returns to the test.
            yield return Wait.For(Count(log, "inner", 2));
            log.Add("outer.after");
            yield return Wait.For(Count(log, "quick", 0));   // finishes inside its first step: no frame is lost
            log.Add("outer.end");
        }
        runner.StartRoutine(Outer());
        Assert.Equal(["outer.start", "inner0"], log);
        host.Step();
        host.Step();
        Assert.Equal(["outer.start", "inner0", "inner1", "inner.end", "outer.after", "quick.end", "outer.end"], log);

        var other = runner.StartRoutine(Count(log, "x", 5));
        bool resumed = false;
        // Waits on a routine that is already running and was started separately, where Outer hands
        // Wait.For a fresh body to run.
        IEnumerator<Wait> Waiter() { yield return Wait.For(other); resumed = true; }
        runner.StartRoutine(Waiter());
        other.Stop();
        Assert.False(resumed);                      // a stopped routine releases its waiters at the next frame point
        host.Step();
        Assert.True(resumed);
    }

    [Fact]
    public void Waits_for_seconds_fixed_steps_conditions_and_the_end_of_the_frame()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var runner = host.Scene.CreateObject("r").AddComponent<Runner>();
        host.Step();
        var log = new List<string>();
        bool flag = false;
        IEnumerator<Wait> Body()
        {
            double t0 = runner.Time.Elapsed;
            // With 0.1 s frames the wait is still short at 0.1 and 0.2 and ends in the third
            // frame, so the measured time is 0.3 and not 0.25.
            yield return Wait.Seconds(0.25);
            log.Add($"seconds {runner.Time.Elapsed - t0:0.0}");
            yield return Wait.Until(() => flag);
            log.Add("until");
            // The condition is met after this frame's fixed steps have run, so this wait lasts
            // until the next frame. Its end-of-frame wait then completes in that same frame, which
            // is why the last step adds two entries.
            yield return Wait.FixedStep;
            log.Add($"fixed {runner.Time.InFixedStep}");
            yield return Wait.EndOfFrame;
            log.Add("end of frame");
        }
        runner.StartRoutine(Body());
        host.Step(2);
        Assert.Empty(log);
        host.Step();
        Assert.Equal(["seconds 0.3"], log);
        host.Step(2);
        Assert.Single(log);
        flag = true;
        host.Step();
        Assert.Equal(["seconds 0.3", "until"], log);
        host.Step();
        Assert.Equal(["seconds 0.3", "until", "fixed True", "end of frame"], log);
    }

    [Fact]
    public void A_routine_that_throws_ends_and_is_reported()
    {
        using var host = new HeadlessHost();
        // Lets the exception go to the host's log, so that Step returns and the test can inspect
        // the routine afterwards.
        host.Scene.RethrowExceptions = false;
        var runner = host.Scene.CreateObject("r").AddComponent<Runner>();
        // The wait before the throw makes the failure happen during Step and not inside
        // StartRoutine.
        IEnumerator<Wait> Bad() { yield return Wait.NextFrame; throw new InvalidOperationException("boom"); }
        var r = runner.StartRoutine(Bad());
        host.Step();
        Assert.False(r.IsRunning);
        Assert.Contains(host.Log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void A_body_can_tell_which_routine_runs_it_also_when_nested()
    {
        var (host, runner) = Setup();
        using var _ = host;
        var seen = new List<Behaviour?>();
        // Records the owner before and after a wait, as Outer does around this nested body. The
        // four entries come in the order outer, inner, inner, outer, and all must name the runner.
        IEnumerator<Wait> Inner() { seen.Add(Routine.Running?.Owner); yield return Wait.NextFrame; seen.Add(Routine.Running?.Owner); }
        IEnumerator<Wait> Outer() { seen.Add(Routine.Running?.Owner); yield return Wait.For(Inner()); seen.Add(Routine.Running?.Owner); }
        runner.StartRoutine(Outer());
        // Running is set only while a body executes, so it is null again once StartRoutine has
        // returned, even though the routine is still waiting.
        Assert.Null(Routine.Running);
        host.Step();
        Assert.Equal([runner, runner, runner, runner], seen);
        Assert.Null(Routine.Running);
    }
}
