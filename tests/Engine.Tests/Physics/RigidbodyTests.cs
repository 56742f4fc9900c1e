/*
 * Checks how single bodies behave under gravity, forces, constraints and sleep, and how they react
 * to kinematic or static surfaces that move beneath them. Each test builds a fresh PhysicsFixture,
 * places one or two bodies, changes a property or transform and steps a known number of times.
 * Expected values follow from the fixed step of 0.02 s, so a change of step length would alter
 * many of them. Tests on settled bodies first run long enough for contact or sleep to establish
 * itself.
 */
using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_spawned_body_falls_from_its_first_step()
    {
        using var f = new PhysicsFixture();
        var rb = f.Sphere(new Vector3(0, 10, 0));
        f.Step();
        // One step of gravity gives 9.81 × 0.02, about 0.196 m/s downwards, so a body that missed
        // its first step would fail here.
        Assert.True(rb.Velocity.Y < -0.1f, $"velocity after one step: {rb.Velocity}");
        Assert.True(rb.Transform.Position.Y < 10f);
    }

    [Fact]
    public void A_resting_body_reads_exactly_zero_only_once_asleep()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var rb = f.Box(new Vector3(0, 1, 0));
        int steps = 0;
        // The cap of 400 steps, 8 s of simulated time, turns a body that never sleeps into a
        // failed assert and not an endless loop.
        while (!rb.IsSleeping && steps < 400)
        {
            f.Step();
            steps++;
            // While awake, a body at rest must still show its small true velocity; snapping it to
            // zero early would make rest and sleep look alike to callers.
            if (!rb.IsSleeping) Assert.NotEqual(Vector3.Zero, rb.Velocity);
        }
        Assert.True(rb.IsSleeping, "the box never fell asleep");
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.52f);
        f.Step(10);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void A_slowly_rolling_ball_is_not_taken_for_resting()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Sphere(new Vector3(0, 0.5f, 0));
        f.Step(10);
        // With a radius of 0.5, a spin of 0.5 rad/s matches 0.25 m/s at the rim, so the contact
        // point stands still and friction has no sliding to brake.
        ball.Velocity = new Vector3(0.25f, 0, 0);
        ball.AngularVelocity = new Vector3(0, 0, -0.5f);   // rolling, not sliding
        // 150 steps are 3 s, enough for a sleep rule that takes slow motion for rest to show
        // itself.
        for (int i = 0; i < 150; i++)
        {
            f.Step();
            Assert.False(ball.IsSleeping, $"asleep after {i + 1} steps at {ball.Velocity}");
        }
        Assert.True(ball.Velocity.X > 0.15f);
    }

    /// <summary>
    /// The body weighs 2 kg, so the modes that divide by mass give half of what the mass-free ones
    /// would.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 4f, 2f)]          // J / m
    [InlineData(ForceMode.VelocityChange, 4f, 4f)]
    [InlineData(ForceMode.Force, 100f, 1f)]          // F dt / m = 100 * 0.02 / 2
    [InlineData(ForceMode.Acceleration, 100f, 2f)]   // a dt
    public void Force_modes_change_the_velocity_at_once(ForceMode mode, float amount, float expected)
    {
        using var f = new PhysicsFixture();
        var rb = f.Sphere(new Vector3(0, 5, 0), mass: 2f);
        rb.UseGravity = false;
        f.Step();
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        Assert.Equal(expected, rb.Velocity.X, 4);
        var x0 = rb.Transform.Position.X;
        f.Step();
        Assert.Equal(expected * Time.FixedStep, rb.Transform.Position.X - x0, 3);   // the very next step moves by it
        // The velocity must not grow again in the step: the force was spent when it was added, and
        // applying it a second time would double the value.
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_force_at_a_point_off_the_centre_turns_the_body()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box(new Vector3(0, 5, 0), mass: 1f);
        rb.UseGravity = false;
        // Without this, drag could shave the spin that is compared to three decimals below.
        rb.AngularDrag = 0;
        f.Step();
        // The point is level with the centre and offset only along X, so the push along Z gives
        // spin about Y alone: -0.5 divided by 1/6 is -3.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 5, 0), ForceMode.Impulse);
        Assert.Equal(1f, rb.Velocity.Z, 4);
        Assert.Equal(-3f, rb.AngularVelocity.Y, 3);    // L = r × J = (0.5,0,0) × (0,0,1); I = 1/6
    }

    [Fact]
    public void Freeze_flags_hold_and_round_trip_as_one_value()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var rb = f.Box(new Vector3(0, 2, 0));
        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        var rotation = rb.Transform.Rotation;
        rb.AddForce(new Vector3(5, 0, 5), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(3, 3, 3), ForceMode.VelocityChange);
        // Read before any step: the frozen axis is filtered when the force is added, not only when
        // the body moves.
        Assert.Equal(0f, rb.Velocity.X);
        f.StepSeconds(1.5);
        Assert.Equal(0f, rb.Transform.Position.X);
        Assert.True(rb.Transform.Position.Z > 1f);
        // Exact equality, since a frozen rotation must not drift even by rounding while the box
        // falls, lands and slides.
        Assert.Equal(rotation, rb.Transform.Rotation);

        var saved = rb.Constraints;
        // Freezing everything and then restoring the saved value must bring back the same flags,
        // with nothing left over from FreezeAll.
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        var pose = rb.Transform.Position;
        f.StepSeconds(0.5);
        Assert.Equal(pose, rb.Transform.Position);
        rb.Constraints = saved;
        Assert.Equal(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation, rb.Constraints);
    }

    [Fact]
    public void Gravity_switches_take_effect_on_the_next_step()
    {
        using var f = new PhysicsFixture();
        var rb = f.Sphere(new Vector3(0, 50, 0));
        // Drag would lower the speed between steps and blur the comparisons of one step with the
        // next.
        rb.Drag = 0;
        f.Step(10);
        rb.UseGravity = false;
        var v = rb.Velocity;
        f.Step();
        Assert.Equal(v.Y, rb.Velocity.Y, 3);
        rb.UseGravity = true;
        f.Step();
        // Exactly one step of gravity is expected, with none made up for the step spent switched
        // off.
        Assert.Equal(v.Y - 9.81f * Time.FixedStep, rb.Velocity.Y, 3);
    }

    [Fact]
    public void A_kinematic_switch_to_dynamic_falls_at_once()
    {
        using var f = new PhysicsFixture();
        var rb = f.Sphere(new Vector3(0, 10, 0));
        rb.IsKinematic = true;
        f.Step(5);
        // Five steps of gravity have no effect while kinematic; the fall below must therefore
        // start from the switch itself.
        Assert.Equal(10f, rb.Transform.Position.Y, 4);
        rb.IsKinematic = false;
        f.Step();
        Assert.True(rb.Velocity.Y < -0.1f, $"{rb.Velocity}");
    }

    [Fact]
    public void A_kinematic_platform_carries_a_resting_box()
    {
        using var f = new PhysicsFixture();
        var platform = f.Box(new Vector3(0, 0, 0), size: new Vector3(4, 0.5f, 4), name: "Platform");
        platform.IsKinematic = true;
        // The platform's top is at 0.25, so the box's underside at 0.26 starts just above it and
        // settles during the half second that follows.
        var box = f.Box(new Vector3(0, 0.76f, 0));
        f.StepSeconds(0.5);
        float startX = box.Transform.Position.X;
        for (int i = 0; i < 100; i++)   // 2 s at 0.5 m/s
        {
            // Only the transform is moved, by 0.01 m per step; the platform's velocity of 0.5 m/s
            // is worked out from that, and friction needs it to drag the box along.
            platform.Transform.Position += new Vector3(0.5f * Time.FixedStep, 0, 0);
            f.Step();
        }
        Assert.Equal(1f, platform.Transform.Position.X, 3);
        // The range allows for the box lagging while friction brings it up to speed, against a
        // platform path of 1 m.
        Assert.InRange(box.Transform.Position.X - startX, 0.9f, 1.05f);
        Assert.True(box.Transform.Position.Y > 0.5f, "the box fell off");
        Assert.InRange(platform.Velocity.X, 0.49f, 0.51f);
        f.Step();
        Assert.Equal(Vector3.Zero, platform.Velocity);   // it stops with its transform
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_platform_that_starts_moving_wakes_the_box_asleep_on_it(bool goingUp)
    {
        using var f = new PhysicsFixture();
        var platform = f.Box(Vector3.Zero, size: new Vector3(4, 0.5f, 4), name: "Platform");
        platform.IsKinematic = true;
        var box = f.Box(new Vector3(0, 0.76f, 0));
        // The box must be asleep before the platform moves, or the test would show nothing about
        // waking.
        f.StepSeconds(3);
        Assert.True(box.IsSleeping);
        float y = box.Transform.Position.Y;
        for (int i = 0; i < 50; i++)
        {
            platform.Transform.Position += new Vector3(0, goingUp ? 0.01f : -0.01f, 0);
            f.Step();
        }
        // The platform moves 50 × 0.01 = 0.5 m. Going down is the harder case: nothing pushes into
        // the box, so one left asleep would hang in the air.
        Assert.InRange(box.Transform.Position.Y - y, goingUp ? 0.45f : -0.55f, goingUp ? 0.55f : -0.45f);
    }

    [Fact]
    public void A_static_collider_follows_its_transform()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var box = f.Box(new Vector3(0, 0.5f, 0));
        f.StepSeconds(2);
        Assert.True(box.IsSleeping);
        // The floor is 20 wide, so after the shift it spans x from 20 to 40 and nothing is left
        // under the box at x = 0.
        floor.Transform.Position += new Vector3(30, 0, 0);   // pulled away under the sleeping box
        f.StepSeconds(1);
        Assert.True(box.Transform.Position.Y < -1f, $"the box stayed at {box.Transform.Position}");
        Assert.True(Engine.Physics.Physics.Raycast(f.Scene, new Vector3(30, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(floor, hit.Collider);
        Assert.Equal(0f, hit.Point.Y, 3);
    }

    [Fact]
    public void A_set_centre_of_mass_is_where_the_body_turns_about()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box(new Vector3(0, 5, 0), size: new Vector3(0.5f, 2, 0.5f));
        rb.UseGravity = false;
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
        rb.CenterOfMass = new Vector3(0, -0.9f, 0);
        // The offset is in local space: 5 - 0.9 = 4.1. The transform itself must not move when the
        // centre is set.
        Assert.Equal(new Vector3(0, 4.1f, 0), rb.WorldCenterOfMass);
        rb.AngularVelocity = new Vector3(0, 0, 1);
        // 25 steps are 0.5 s, about half a radian of turn at 1 rad/s. The mass centre must stay in
        // place meanwhile and the pivot swing round it.
        f.Step(25);
        var com = rb.WorldCenterOfMass;
        Assert.Equal(0f, com.X, 3);
        Assert.Equal(4.1f, com.Y, 3);
        Assert.Equal(com, rb.Transform.TransformPoint(rb.CenterOfMass));
        Assert.NotEqual(5f, rb.Transform.Position.Y);   // the pivot swung about the centre of mass
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_tilted_post_falls_unless_its_centre_of_mass_is_set_low(bool lowered, bool staysUp)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var post = f.Box(new Vector3(0, 1.0f, 0), size: new Vector3(0.5f, 2, 0.5f));
        // A post with half-width 0.25 and its mass centre 1 above the base tips past atan(0.25 /
        // 1), about 14 degrees, so 25 degrees is beyond recovery. With the centre lowered to 0.1
        // above the base the limit is about 68 degrees.
        post.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 25f * MathF.PI / 180f);
        f.Step();
        var pose = post.Transform.Position;
        if (lowered) post.CenterOfMass = new Vector3(0, -0.9f, 0);   // set on the live body: it must not jump
        Assert.Equal(pose, post.Transform.Position);
        // Rounding can push the dot product slightly past 1, for which Acos returns NaN; the clamp
        // prevents that.
        float Tilt() => MathF.Acos(Math.Clamp(Vector3.Dot(post.Transform.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
        float worst = 0f;
        // Runs 6 s and keeps the largest tilt seen, since the final angle alone would hide a post
        // that nearly fell and swung back.
        for (int i = 0; i < 300; i++) { f.Step(); worst = Math.Max(worst, Tilt()); }
        if (staysUp)
        {
            Assert.True(worst < 30f, $"it tipped to {worst} degrees");   // it rocks like a roly-poly toy ...
            Assert.True(Tilt() < 5f, $"tilt {Tilt()}");                   // ... and comes upright
        }
        else Assert.True(Tilt() > 80f, $"tilt {Tilt()}");
    }
}
