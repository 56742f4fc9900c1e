using System.Numerics;
using Core.Utility;
using Engine;
using Engine.Hosting;
using Xunit;

namespace Game.Tests.Utility;

public sealed class TweenerTests
{
    /// <summary>The four duration routines, each as (build from start/end vectors, read the driven property).</summary>
    public static TheoryData<string> DurationRoutines => new() { "translate", "euler", "quaternion", "scale" };

    private static readonly Vector3 From = new(0, 0, 10), To = new(0, 0, 70);

    private static IEnumerator<Wait> Build(string kind, Transform t, float duration, Action? done) => kind switch
    {
        "translate" => Tweener.IE_GlobalTranslate(t, From, To, duration, done),
        "euler" => Tweener.IE_GlobalRotate(t, From, To, duration, done),
        "quaternion" => Tweener.IE_GlobalRotate(t, MathEx.FromEulerDegrees(From), MathEx.FromEulerDegrees(To), duration, done),
        "scale" => Tweener.IE_Scale(t, From, To, duration, done),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The driven property as a vector comparable with From/To.</summary>
    private static Vector3 Read(string kind, Transform t) => kind switch
    {
        "translate" => t.Position,
        "euler" or "quaternion" => t.EulerAngles,
        _ => t.LocalScale,
    };

    private static (HeadlessHost, RoutineOwner) Setup(float delta)
    {
        var d = new HeadlessHost(delta);
        var owner = d.Scene.CreateObject("owner").AddComponent<RoutineOwner>();
        d.Step();                                   // so the frame delta seen by a first step is a real one
        return (d, owner);
    }

    [Theory, MemberData(nameof(DurationRoutines))]
    public void Duration_routine_jumps_to_start_steps_per_frame_and_ends_exactly_on_end(string kind)
    {
        var (d, owner) = Setup(0.1f);
        var t = owner.Transform;
        t.Position = new Vector3(5, 5, 5); t.EulerAngles = new Vector3(0, 0, 200); t.LocalScale = new Vector3(3, 3, 3);
        int done = 0;

        owner.StartRoutine(Build(kind, t, 0.25f, () => done++));
        AssertNear(From, Read(kind, t));              // first step inside the call writes start

        d.Step();                                     // t = 0.1
        float tolerance = kind == "quaternion" ? 0.5f : 1e-3f;      // normalised lerp is not uniform in angle
        AssertNear(From + (To - From) * 0.4f, Read(kind, t), tolerance);
        d.Step();                                     // t = 0.2: still short of the end
        AssertNear(From + (To - From) * 0.8f, Read(kind, t), tolerance);
        Assert.Equal(0, done);

        d.Step();                                     // t = 0.3 >= 0.25: the exact end, then the action
        Assert.Equal(1, done);
        if (kind is "translate" or "scale") Assert.Equal(To, Read(kind, t));
        else AssertNear(To, Read(kind, t), 1e-3f);

        t.Position = Vector3.Zero; t.LocalScale = Vector3.One; t.EulerAngles = Vector3.Zero;
        d.Step(3);                                    // finished for good: nothing more written
        Assert.Equal(1, done);
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Theory, MemberData(nameof(DurationRoutines))]
    public void Duration_of_zero_or_less_writes_end_and_runs_the_action_inside_the_starting_call(string kind)
    {
        foreach (var duration in new[] { 0f, -2f })
        {
            var (_, owner) = Setup(0.1f);
            int done = 0;
            owner.StartRoutine(Build(kind, owner.Transform, duration, () => done++));
            Assert.Equal(1, done);
            AssertNear(To, Read(kind, owner.Transform), 1e-3f);
        }
    }

    [Fact]
    public void Routine_of_a_destroyed_transform_ends_without_writing_or_running_its_action()
    {
        var (d, owner) = Setup(0.1f);
        var target = d.Scene.CreateObject("target");
        int done = 0;
        owner.StartRoutine(Tweener.IE_GlobalTranslate(target.Transform, Vector3.Zero, Vector3.One, 0.5f, () => done++));
        EngineObject.Destroy(target);
        d.Step(10);
        Assert.Equal(0, done);
    }

    [Fact]
    public void Time_base_is_the_frame_delta_also_when_started_inside_a_fixed_step()
    {
        var d = new HeadlessHost(0.1f);
        var starter = d.Scene.CreateObject("starter").AddComponent<FixedStarter>();
        d.Step(2);                                    // the first fixed step after its start hook starts it
        Assert.True(starter.Started);
        // The first step added the frame delta (0.1), not the fixed step (0.02).
        d.Step();
        Assert.Equal(0.1f, starter.Transform.Position.X, 1e-4f);
    }

    private sealed class FixedStarter : Behaviour
    {
        public bool Started;

        protected override void FixedUpdate()
        {
            if (Started) return;
            Started = true;
            StartRoutine(Tweener.IE_GlobalTranslate(Transform, Vector3.Zero, Vector3.UnitX, 1f));
        }
    }

    [Fact]
    public void RotateToward_turns_at_most_speed_degrees_per_frame_and_stops_short_within_about_16_degrees()
    {
        var (d, owner) = Setup(0.1f);                 // a long frame: the rate is per frame, not per second
        var t = owner.Transform;
        var end = MathEx.FromEulerDegrees(0, 0, 90);
        t.Rotation = Quaternion.Identity;
        int done = 0, frames = 0;

        owner.StartRoutine(Tweener.IE_RotateToward(t, end, end, 1.5f, () => done++));
        Assert.Equal(88.5f, MathEx.Angle(t.Rotation, end), 0.01f);
        while (done == 0 && frames < 100) { d.Step(); frames++; }

        // 50 turning steps (the first inside the call), the 51st finds 15 degrees left and finishes.
        Assert.Equal(50, frames);
        Assert.Equal(15f, MathEx.Angle(t.Rotation, end), 0.01f);
    }

    [Fact]
    public void RotateToward_finishes_at_once_when_near_and_sets_end_for_a_sign_flipped_target()
    {
        var (d, owner) = Setup(0.1f);
        var t = owner.Transform;

        t.Rotation = MathEx.FromEulerDegrees(0, 0, 10);
        int near = 0;
        owner.StartRoutine(Tweener.IE_RotateToward(t, Quaternion.Identity, Quaternion.Identity, 1.5f, () => near++));
        Assert.Equal(1, near);
        Assert.Equal(10f, MathEx.Angle(t.Rotation, Quaternion.Identity), 0.01f);   // not snapped onto end

        var q = MathEx.FromEulerDegrees(0, 30, 0);
        t.Rotation = q;
        var flipped = -q;
        int far = 0;
        owner.StartRoutine(Tweener.IE_RotateToward(t, q, flipped, 1.5f, () => far++));
        Assert.Equal(0, far);                         // d is about -1: the first step sets end
        Assert.Equal(1f, Quaternion.Dot(t.Rotation, flipped), 1e-4f);
        d.Step();
        Assert.Equal(1, far);
    }

    [Theory]
    [InlineData(1f, 0.0625f, 16)]        // the sums are the starting frame's delta and those of the frames before
    [InlineData(0.25f, 0.0625f, 4)]
    [InlineData(0.3f, 0.0625f, 5)]
    public void DelayForAction_runs_on_the_first_frame_at_which_the_summed_frame_times_reach_the_delay(float delay, float delta, int frames)
    {
        var (d, owner) = Setup(delta);
        int done = 0;
        owner.StartRoutine(Tweener.IE_DelayForAction(delay, () => done++));
        d.Step(frames - 1);
        Assert.Equal(0, done);
        d.Step();
        Assert.Equal(1, done);
        d.Step(5);
        Assert.Equal(1, done);
    }

    [Fact]
    public void DelayForAction_with_no_delay_runs_inside_the_starting_call_and_an_absent_action_is_skipped()
    {
        var (d, owner) = Setup(0.1f);
        int done = 0;
        owner.StartRoutine(Tweener.IE_DelayForAction(0f, () => done++));
        Assert.Equal(1, done);
        var r = owner.StartRoutine(Tweener.IE_DelayForAction(0.2f, null));
        d.Step(3);
        Assert.False(r.IsRunning);
    }

    /// <summary>A behaviour with no hooks, to own routines.</summary>
    private sealed class RoutineOwner : Behaviour;

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
