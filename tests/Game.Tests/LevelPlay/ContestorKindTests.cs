/*
 * Drives the special contestor kinds through short physics runs and checks what sets each apart:
 * spin, fire, waiting for a lever, climbing a rail. Each test builds a StageRig around a ball
 * template carrying the kind's component, calls Begin, then taps once, which is enough for a
 * one-obstacle stage. Results are read from the Rigidbody, from rig.Outcomes (true for a finish,
 * false for a failure) and from the host's log. Rail builds the tilted slope that the climbing
 * tests share.
 */
using System.Numerics;
using Core;
using Engine;
using Engine.Physics;
using Xunit;

namespace Game.Tests.LevelPlay;

public sealed class ContestorKindTests
{
    [Fact]
    public void Fallout_push_above_the_centre_sets_the_body_turning()
    {
        // No floor is added, so the spin can't come from rolling contact and must come from the
        // push itself.
        using var rig = new StageRig(obstacles: 1, contestorTemplate: StageRig.BallTemplate<Contestor_Fallout>());
        rig.Begin(force: 2f);
        rig.Tap();
        rig.FixedSteps(1);
        var body = rig.Level.Contestor!.GetComponent<Rigidbody>()!;
        Assert.True(body.Velocity.X > 1f);
        Assert.True(MathF.Abs(body.AngularVelocity.Z) > 0.5f, $"angular velocity {body.AngularVelocity}");
    }

    [Fact]
    public void Fire_kind_on_failure_shows_its_fire_and_keeps_a_tenth_of_its_speed_and_hides_it_on_a_finish()
    {
        foreach (var (tag, burning) in new[] { ("Danger", true), ("Finish", false) })
        {
            var ball = StageRig.BallTemplate<Contestor_Fallout_CatchedOnFire>();
            var fire = new GameObject("Fire", ball.Transform);
            // The field has to be set before the authoring defaults run, because they act on the
            // object it refers to. The ball must also be complete before the rig takes it as its
            // template.
            ball.GetComponent<Contestor_Fallout_CatchedOnFire>()!.Set("m_fireEffect", fire).SetAuthoringDefaults();   // hides the fire
            Assert.False(fire.ActiveSelf);
            using var rig = new StageRig(obstacles: 1, contestorTemplate: ball);
            rig.Box("Zone", new Vector3(0, 1, 0), new Vector3(0.5f, 4, 4), tag, trigger: true);
            rig.Begin(force: 6f);
            // Fetched after Begin from the level: the assertions need the contestor in play, not
            // the template prepared above.
            var contestor = rig.Level.Contestor!;
            var body = contestor.GetComponent<Rigidbody>()!;
            rig.Tap();                                // in free flight: x speed 6 until the zone
            rig.Host.RunUntil(() => rig.Outcomes.Count > 0, 3);
            Assert.Equal(new[] { !burning }, rig.Outcomes);
            var flame = contestor.Transform.Find("Fire")!.GameObject;
            Assert.Equal(burning, flame.ActiveSelf);
            // A tenth of 6 is 0.6. A finish leaves the speed largely alone, so anything above 3
            // rules out that cut.
            if (burning) Assert.Equal(0.6f, body.Velocity.X, 0.05f);
            else Assert.True(body.Velocity.X > 3f);
        }
    }

    [Fact]
    public void Lever_kind_stays_after_release_until_a_lever_touches_it()
    {
        using var rig = new StageRig(obstacles: 1, contestorTemplate: StageRig.BallTemplate<Contestor_Lever>());
        rig.Begin(force: 5f);
        rig.Tap();
        var ball = rig.Level.Contestor!;
        var start = ball.Transform.Position;
        rig.Host.StepSeconds(1);
        Assert.Equal(start, ball.Transform.Position);   // never pushed, held kinematic
        Assert.Empty(rig.Host.Log.Warnings);

        // The lever starts one unit above the held ball and has its own Rigidbody, so it can drop
        // onto it. The tag is set before any step runs, so it is in place at the first touch.
        var lever = rig.Host.Scene.CreateObject("Lever");
        lever.Tag = "Lever";
        lever.Transform.Position = start + new Vector3(0, 1, 0);
        lever.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        lever.AddComponent<Rigidbody>();
        // The log was empty up to here, so the first warning marks the moment the touch was
        // handled.
        rig.Host.RunUntil(() => rig.Host.Log.Warnings.Any(), 2);
        Assert.Contains("Leverage", rig.Host.Log.Warnings);
        var body = ball.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        rig.Host.StepSeconds(0.5);
        Assert.True(ball.Transform.Position.Y < start.Y - 0.2f);
    }

    /// <summary>A rail along the course, tilted up by 30 degrees, optionally with a "TopPoint" child at its high end.</summary>
    private static Transform Rail(StageRig rig, float x, bool withTop)
    {
        var rail = rig.Box("Rail", new Vector3(x, 1.5f, 0), new Vector3(3, 0.2f, 2), "Rail").Transform;
        rail.EulerAngles = new Vector3(0, 0, 30);
        if (withTop)
        {
            var top = rig.Host.Scene.CreateObject("TopPoint", rail);
            // Half the length of 3 and half the thickness of 0.2 place the point on the upper face
            // at the raised end. As a child of the rail it follows the 30 degree tilt.
            top.Transform.LocalPosition = new Vector3(1.5f, 0.1f, 0);
        }
        return rail;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GoUpHill_climbs_to_the_top_point_on_its_first_rail_only(bool firstRailHasTop)
    {
        using var rig = new StageRig(obstacles: 1, contestorTemplate: StageRig.BallTemplate<Contestor_GoUpHill>());
        rig.Box("Floor", new Vector3(8, 0.25f, 0), new Vector3(30, 1, 4));
        var first = Rail(rig, 1.5f, firstRailHasTop);
        var top = first.Find("TopPoint");
        rig.Begin(force: 3f);
        rig.Tap();
        var ball = rig.Level.Contestor!;
        var body = ball.GetComponent<Rigidbody>()!;
        // Being kinematic is the sign of a climb. RunUntil returns false if that has not happened
        // within 3 seconds, which is the expected result for a first rail without a top point.
        bool climbed = rig.Host.RunUntil(() => body.IsKinematic, 3);
        Assert.Equal(firstRailHasTop, climbed);
        if (!climbed)
        {
            // The chance is used up: dropped onto a second rail that has a top point, it does not climb.
            var second = Rail(rig, 12f, withTop: true);
            ball.Transform.Position = second.Position + new Vector3(0, 1, 0);
            // Clears the speed gained on the course, so that the ball drops onto the second rail
            // instead of flying past it.
            body.Velocity = Vector3.Zero;
            Assert.False(rig.Host.RunUntil(() => body.IsKinematic, 2));
            return;
        }

        // The two waits bracket a climb of about 1.5 seconds: still kinematic after 1.45, dynamic
        // again after 1.55.
        rig.Host.StepSeconds(1.45);
        Assert.True(body.IsKinematic);
        rig.Host.StepSeconds(0.1);                    // the climb is over: launched along its tilted right
        Assert.False(body.IsKinematic);
        Assert.Equal(Vector3.Zero, ball.Transform.EulerAngles);
        // The climb ends a quarter unit above the top point. The 0.3 tolerance also covers the
        // short flight since the launch.
        Assert.True(Vector3.Distance(top!.Position + new Vector3(0, 0.25f, 0), ball.Transform.Position) < 0.3f);
        // At 30 degrees the right axis is about (0.87, 0.5), so both components must be positive
        // even though the rotation is already back at zero.
        Assert.True(body.Velocity.X > 1f && body.Velocity.Y > 0.5f, $"launch velocity {body.Velocity}");
    }

    [Fact]
    public void GoUpHill_does_not_end_on_a_danger_collision()
    {
        using var rig = new StageRig(obstacles: 1, contestorTemplate: StageRig.BallTemplate<Contestor_GoUpHill>());
        // The floor itself carries the Danger tag, so the ball touches danger as soon as it lands
        // and while it rolls.
        rig.Box("Floor", new Vector3(8, 0.25f, 0), new Vector3(30, 1, 4), "Danger");
        rig.Begin(force: 3f);
        rig.Tap();
        rig.Host.StepSeconds(1);
        Assert.Empty(rig.Outcomes);
    }
}
