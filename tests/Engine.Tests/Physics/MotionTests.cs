/*
 * Checks what bodies do when game code pushes, moves, switches or removes them between steps or
 * from inside collision hooks. Each test settles a small scene built by PhysicsFixture, makes one
 * kind of change, steps again and reads back pose, velocity or the calls recorded by ContactProbe.
 * Velocity changes from forces are readable at once, whereas position requests and moved
 * transforms reach the body in the next step.
 */
using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public class MotionTests
{
    [Fact]
    public void A_push_on_a_sleeping_body_shows_at_once_and_moves_it()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var rb = f.Sphere(new Vector3(0, 0.5f, 0));
        f.StepSeconds(2.5);
        Assert.True(rb.IsSleeping);

        rb.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        Assert.False(rb.IsSleeping);
        Assert.Equal(2f, rb.Velocity.X, 4);
        f.Step();
        // The bound of 1.5 leaves room for friction with the floor. One step at about 2 m/s covers
        // 0.04 m, well over the 0.02 asked for next.
        Assert.True(rb.Velocity.X > 1.5f, $"{rb.Velocity}");
        Assert.True(rb.Transform.Position.X > 0.02f);

        rb.Sleep();
        Assert.True(rb.IsSleeping);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        var x = rb.Transform.Position.X;
        f.Step(5);
        Assert.Equal(x, rb.Transform.Position.X);
        rb.WakeUp();
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void MovePosition_sweeps_a_kinematic_body_and_puts_a_dynamic_one()
    {
        using var f = new PhysicsFixture();
        var kinematic = f.Box(new Vector3(0, 5, 0), name: "K");
        kinematic.IsKinematic = true;
        kinematic.MovePosition(new Vector3(0.1f, 5, 0));
        Assert.Equal(0f, kinematic.Transform.Position.X);   // it moves in the next step
        f.Step();
        Assert.Equal(0.1f, kinematic.Transform.Position.X, 4);
        // The velocity is derived from the sweep: 0.1 m in one step of 0.02 s is 5 m/s. With no
        // new target the following step brings it back to zero.
        Assert.Equal(5f, kinematic.Velocity.X, 2);
        f.Step();
        Assert.Equal(Vector3.Zero, kinematic.Velocity);

        var dynamic = f.Sphere(new Vector3(5, 5, 0), name: "D");
        dynamic.UseGravity = false;
        dynamic.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        dynamic.MovePosition(new Vector3(7, 5, 0));
        f.Step();
        Assert.Equal(7f, dynamic.Transform.Position.X, 4);
        // A dynamic body is placed, not swept: read as motion, 2 m in one step would have been 100
        // m/s.
        Assert.Equal(Vector3.Zero, dynamic.Velocity);
        Assert.True(Quaternion.Dot(dynamic.Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f)) > 0.9999f);
    }

    [Fact]
    public void A_kinematic_body_with_its_collider_on_a_child_moves_once_per_step()
    {
        using var f = new PhysicsFixture();
        var platform = f.Scene.CreateObject("Platform");
        var rb = platform.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var deck = f.Scene.CreateObject("Deck", platform.Transform);
        // Half the deck's thickness of 0.5 puts its top face at y = 0, so the box at 0.51 starts
        // just 0.01 above it.
        deck.Transform.LocalPosition = new Vector3(0, -0.25f, 0);
        deck.AddComponent<BoxCollider>().Size = new Vector3(4, 0.5f, 4);
        var box = f.Box(new Vector3(0, 0.51f, 0));
        f.StepSeconds(0.5);
        float startX = box.Transform.Position.X;
        for (int i = 0; i < 100; i++)
        {
            platform.Transform.Position += new Vector3(0.01f, 0, 0);
            f.Step();
        }
        // The platform travels 100 × 0.01 = 1 m. If the child collider took the parent's motion
        // twice, the box would be carried too far.
        Assert.InRange(box.Transform.Position.X - startX, 0.9f, 1.05f);
        // The deck is 4 wide and now centred at x = 1, so its edge is at x = 3: a ray at 2.9 hits
        // and one at 3.1 misses. This checks the collider's place apart from the box it carries.
        Assert.True(Engine.Physics.Physics.Raycast(f.Scene, new Vector3(2.9f, 3, 1.9f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Deck", hit.Collider.Name);
        Assert.False(Engine.Physics.Physics.Raycast(f.Scene, new Vector3(3.1f, 3, 0), -Vector3.UnitY, out _, 10f));
    }

    [Fact]
    public void A_kinematic_body_jumping_far_is_put_there_without_flinging_what_it_touches()
    {
        using var f = new PhysicsFixture();
        var platform = f.Box(Vector3.Zero, size: new Vector3(4, 0.5f, 4), name: "Platform");
        platform.IsKinematic = true;
        var box = f.Box(new Vector3(0, 0.76f, 0));
        f.StepSeconds(0.5);
        platform.Transform.Position = new Vector3(0, -5, 0);    // a reset, not a motion
        f.Step();
        // Taken as a sweep, 5 m in 0.02 s would be 250 m/s. The jump must leave no such velocity
        // on the platform or on the box that touched it.
        Assert.Equal(Vector3.Zero, platform.Velocity);
        Assert.True(box.Velocity.Length() < 1f, $"{box.Velocity}");
    }

    [Fact]
    public void A_collider_switched_to_trigger_lets_go_and_reports_overlaps_instead()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var rb = f.Box(new Vector3(0, 0.5f, 0));
        var probe = rb.GameObject.AddComponent<ContactProbe>();
        f.StepSeconds(0.5);
        floor.IsTrigger = true;
        f.StepSeconds(0.5);
        Assert.Equal(1, probe.Count("CollisionExit"));
        Assert.Equal(1, probe.Count("TriggerEnter"));
        // Free fall for 0.5 s is about 1.2 m, so the box has sunk through the former floor from
        // its rest at y = 0.5.
        Assert.True(rb.Transform.Position.Y < -0.2f);
        floor.IsTrigger = false;
        f.StepSeconds(0.5);
        Assert.Equal(1, probe.Count("TriggerExit"));
    }

    [Fact]
    public void A_body_made_kinematic_and_dynamic_again_on_the_floor_reports_a_fresh_landing()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var rb = f.Box(new Vector3(0, 1, 0));
        var probe = rb.GameObject.AddComponent<ContactProbe>();
        f.StepSeconds(1);
        Assert.Equal(1, probe.Count("CollisionEnter"));
        rb.IsKinematic = true;
        // Lifting the box while it is kinematic gives it a second fall. The landing must count as
        // a new Enter, and the first contact must end in exactly one Exit.
        rb.Transform.Position = new Vector3(0, 1, 0);
        f.StepSeconds(0.5);
        rb.IsKinematic = false;
        f.StepSeconds(1);
        Assert.Equal(2, probe.Count("CollisionEnter"));
        Assert.Equal(1, probe.Count("CollisionExit"));
    }

    [Fact]
    public void Hooks_may_disable_and_destroy_what_they_touch()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var a = f.Sphere(new Vector3(0, 1, 0), name: "A");
        var b = f.Sphere(new Vector3(3, 1, 0), name: "B");
        a.GameObject.AddComponent<Disabler>();
        b.GameObject.AddComponent<Destroyer>();
        // Both spheres start 0.5 m above the floor and land in about 0.3 s, so each hook has run
        // well before this second is over.
        f.StepSeconds(1);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(b.GameObject.IsDestroyed);
        Assert.Equal(0, f.World.BodyCount);
        Assert.Equal(1, f.World.ColliderCount);
        // Nothing is asserted after these steps; they must simply run without throwing once the
        // bodies are gone.
        f.StepSeconds(0.5);
    }

    private sealed class Disabler : Behaviour
    {
        protected internal override void OnCollisionEnter(Collision collision) => GameObject.SetActive(false);
    }

    private sealed class Destroyer : Behaviour
    {
        protected internal override void OnCollisionEnter(Collision collision)
        {
            // Destruction waits for the end of the frame, so disabling the collider as well makes
            // it leave from within the hook, ahead of the object's own removal.
            EngineObject.Destroy(GameObject);
            GetComponent<Collider>()!.Enabled = false;
        }
    }
}
