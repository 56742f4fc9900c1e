/*
 * Checks when a released contestor reports a finish or a failure: triggers, danger collisions,
 * coming to rest, moving backward and kinematic spells. Most tests lay a floor with Course, add
 * tagged boxes, and start the ball with Release, or with Begin and Tap apart when something must
 * be attached in between. They then step the host until an outcome, a position or a time limit is
 * reached and compare rig.Outcomes, where true is a finish and false a failure. Timing tests read
 * the scene's fixed clock inside the completion callback, so they measure the reporting step
 * itself.
 */
using System.Numerics;
using Core;
using Engine;
using Engine.Physics;
using Xunit;

namespace Game.Tests.LevelPlay;

/// <summary>The outcome rules of the contestor, on real physics: a floor along x, the ball released onto it.</summary>
public sealed class ContestorTests
{
    private const float Seconds = 1f / 60f;

    /// <summary>A one-obstacle stage with a long floor under the ball; the tap releases it.</summary>
    private static StageRig Course(GameObject? ball = null)
    {
        var rig = new StageRig(obstacles: 1, contestorTemplate: ball);
        // With length 30 centred on x = 8 the floor runs from -7 to 23, beyond every box the tests
        // place on it.
        rig.Box("Floor", new Vector3(8, 0.25f, 0), new Vector3(30, 1, 4));     // top at 0.75, under the ball
        return rig;
    }

    private static void Release(StageRig rig, float force = 3f)
    {
        // Begin has to come first, since it puts the contestor in place. With a single obstacle,
        // one tap is enough to release it.
        rig.Begin(force: force);
        rig.Tap();
    }

    [Theory]
    [InlineData(true, new[] { true })]
    [InlineData(false, new bool[0])]
    public void Only_the_finish_of_its_own_stage_counts(bool ownStage, bool[] expected)
    {
        using var rig = Course();
        var other = rig.Host.Scene.CreateObject("OtherStage");
        // Both cases use the same box in the same place; only the parent differs, so the result
        // depends on the hierarchy alone.
        rig.Box("Finish", new Vector3(4, 1.5f, 0), new Vector3(1, 1, 4), "Finish", trigger: true,
            parent: ownStage ? rig.Level.Transform : other.Transform);
        Release(rig);
        // The finish covers x from 3.5 to 4.5, so at 6 the ball has passed it and a finish of
        // another stage has had its chance to count.
        rig.Host.RunUntil(() => rig.Level.Contestor!.Transform.Position.X > 6, 5);
        Assert.Equal(expected, rig.Outcomes);
    }

    [Theory]
    [InlineData("Finish", "Danger", true)]
    [InlineData("Danger", "Finish", false)]
    public void The_first_trigger_decides_and_later_ones_report_nothing(string first, string second, bool outcome)
    {
        using var rig = Course();
        rig.Box("First", new Vector3(2, 1.5f, 0), new Vector3(0.5f, 1, 4), first, trigger: true);
        rig.Box("Second", new Vector3(4, 1.5f, 0), new Vector3(0.5f, 1, 4), second, trigger: true);
        Release(rig);
        // The second trigger ends at x = 4.25. Running on to 5 gives it the chance to add a second
        // outcome, which the exact comparison would catch.
        rig.Host.RunUntil(() => rig.Level.Contestor!.Transform.Position.X > 5, 5);
        Assert.Equal(new[] { outcome }, rig.Outcomes);
    }

    [Fact]
    public void Every_new_contact_with_a_danger_collider_reports_a_failure()
    {
        using var rig = Course();
        // Neither box is a trigger, so these are collisions, which are not limited to one report.
        // The spikes rise only from 0.75 to 0.85, low enough for the ball to roll over them and
        // reach the wall.
        rig.Box("Spikes", new Vector3(1, 0.8f, 0), new Vector3(1, 0.1f, 4), "Danger");
        rig.Box("Wall", new Vector3(4, 2, 0), new Vector3(0.5f, 2, 4), "Danger");
        Release(rig);
        rig.Host.RunUntil(() => rig.Outcomes.Count >= 2, 5);
        Assert.Equal(new[] { false, false }, rig.Outcomes);
    }

    [Fact]
    public void A_released_contestor_that_never_moves_never_fails()
    {
        var ball = StageRig.BallTemplate();
        // Frozen and pushed with zero force, the ball has zero velocity throughout. The rest check
        // must therefore require earlier movement, or this would fail at once.
        ball.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.FreezeAll;
        using var rig = Course(ball);
        Release(rig, force: 0f);
        rig.Host.StepSeconds(4);
        Assert.Empty(rig.Outcomes);
    }

    [Fact]
    public void Coming_to_rest_short_of_the_finish_fails_on_the_first_step_with_exactly_zero_velocity()
    {
        var ball = StageRig.BallTemplate();
        ball.GetComponent<Rigidbody>()!.Drag = 2f;   // a sphere on a flat floor would otherwise roll on for ever
        using var rig = Course(ball);
        rig.Box("Finish", new Vector3(12, 1.5f, 0), new Vector3(1, 1, 4), "Finish", trigger: true);
        rig.Begin(force: 1f);
        // Starts as null so that a callback that never ran can't pass for a velocity of zero.
        Vector3? velocityAtFailure = null;
        // Subscribed after Begin, when the contestor exists, and before the tap that can lead to a
        // failure. Reading the velocity in the callback catches it at the moment of the report.
        rig.Level.Contestor!.OnContestorFinishedCallback += _ => velocityAtFailure = rig.Level.Contestor!.GetComponent<Rigidbody>()!.Velocity;
        rig.Tap();
        Assert.True(rig.Host.RunUntil(() => rig.Outcomes.Count > 0, 30));
        Assert.Equal(new[] { false }, rig.Outcomes);
        Assert.Equal(Vector3.Zero, velocityAtFailure);
        // The finish begins at x = 11.5, so below 11 the ball did stop short of it.
        Assert.True(rig.Level.Contestor!.Transform.Position.X < 11);
    }

    [Fact]
    public void Backward_time_adds_up_over_separate_spells_and_fails_on_the_first_backward_step_past_two_seconds()
    {
        using var rig = Course();
        rig.Begin(force: 0f);
        var body = rig.Level.Contestor!.GetComponent<Rigidbody>()!;
        var pusher = rig.Level.Contestor!.GameObject.AddComponent<VelocityScript>();
        pusher.Body = body;
        // Backward time reaches 1.5 s, pauses during the forward second, and passes 2 s at t = 3.
        // If going forward cleared the sum, the failure would come only at about 4.5 s.
        pusher.Plan = t => t < 1.5 ? -1f : t < 2.5 ? 1f : -1f;
        rig.Tap();
        // Read right after the tap, so the measured span leaves out the time the ball was held.
        double released = rig.Host.Scene.Time.FixedElapsed;
        double failedAt = 0;
        rig.Level.OnLevelCompleteCallback += _ => failedAt = rig.Host.Scene.Time.FixedElapsed;
        Assert.True(rig.Host.RunUntil(() => rig.Outcomes.Count > 0, 6));
        Assert.Equal(new[] { false }, rig.Outcomes);
        Assert.InRange(failedAt - released, 2.9, 3.1);   // 1.5 s back, 1 s forward, then 0.5 s back
    }

    /// <summary>Sets the body's x velocity each fixed step from a plan over the seconds since it started.</summary>
    private sealed class VelocityScript : Behaviour
    {
        public Rigidbody Body = null!;
        public Func<double, float> Plan = _ => 0f;
        private double _t;

        protected override void FixedUpdate()
        {
            // The plan's clock stands still while the body is held, so t = 0 falls on the first
            // dynamic step after the release.
            if (Body.IsKinematic) return;
            // The vertical speed is kept, so gravity and the floor go on acting normally.
            Body.Velocity = new Vector3(Plan(_t), Body.Velocity.Y, 0);
            _t += Time.FixedDeltaTime;
        }
    }

    [Fact]
    public void A_kinematic_spell_never_fails_and_the_checks_resume_a_tenth_of_a_second_after_it()
    {
        using var rig = Course();
        Release(rig, force: 2f);
        // The movement matters: a ball that has never moved does not fail by resting, so the later
        // check would have nothing to report.
        rig.Host.StepSeconds(0.5);                    // rolling: it has moved
        var body = rig.Level.Contestor!.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        rig.Host.StepSeconds(3);
        Assert.Empty(rig.Outcomes);

        body.Constraints = RigidbodyConstraints.FreezeAll;   // an exact rest the moment it is dynamic again
        body.IsKinematic = false;
        double since = rig.Host.Scene.Time.FixedElapsed;
        double failedAt = 0;
        rig.Level.OnLevelCompleteCallback += _ => failedAt = rig.Host.Scene.Time.FixedElapsed;
        Assert.True(rig.Host.RunUntil(() => rig.Outcomes.Count > 0, 1));
        // The lower bound shows that the checks wait after the body turns dynamic. The upper bound
        // leaves a few fixed steps for the failure to be noticed.
        Assert.InRange(failedAt - since, 0.09, 0.15);
    }

    [Fact]
    public void CrossFinishLine_pushes_at_once_and_again_on_the_next_fixed_step()
    {
        using var rig = new StageRig(obstacles: 1);   // no floor: the ball is in free flight
        rig.Begin(force: 2f);
        var body = rig.Level.Contestor!.GetComponent<Rigidbody>()!;
        // Pushes directly instead of through a tap, so the velocity can be read before any fixed
        // step has run.
        rig.Level.PushContestor();
        Assert.Equal(2f, body.Velocity.X, 1e-3f);
        Assert.True(rig.Level.Contestor!.IsActivated);
        rig.FixedSteps(1);
        // The second push adds the same 2 again: 2 + 2 = 4. The tolerance is wider here because a
        // physics step has now run.
        Assert.Equal(4f, body.Velocity.X, 0.05f);
    }

    [Fact]
    public void Increase_adds_one_to_the_force()
    {
        using var rig = new StageRig(obstacles: 1);
        rig.Begin(force: 2f);
        rig.Level.Contestor!.Increase();
        Assert.Equal(3f, rig.Level.Contestor!.Force);
    }
}
