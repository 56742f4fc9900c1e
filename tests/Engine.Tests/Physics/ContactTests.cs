/*
 * Checks what collision hooks report and when contacts begin, last and end. The tests build a
 * small scene with PhysicsFixture, step it, and read what a ContactProbe recorded on one or both
 * of the objects that meet. Keeper stands in where the Collision object itself must be held on to
 * beyond its hook. The later tests change materials or ignore rules in the middle of a run and
 * check that contacts already in place follow the change.
 */
using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_fast_ball_that_bounces_off_within_one_step_still_reports_where_it_hit()
    {
        using var f = new PhysicsFixture();
        var target = f.Sphere(new Vector3(0, 1, 0), mass: 20f, radius: 0.9f, name: "Target");
        target.UseGravity = false;
        var probe = target.GameObject.AddComponent<ContactProbe>();
        var shot = f.Sphere(new Vector3(0, 1, -6), mass: 3f, radius: 0.15f, name: "Shot");
        shot.UseGravity = false;
        shot.ContinuousCollisionDetection = true;
        f.Step();
        shot.Velocity = new Vector3(0, 0, 25);

        // The gap between the surfaces is 6 - 0.9 - 0.15 = 4.95 m, about 0.2 s at 25 m/s. The cap
        // ends the loop if no hit is ever reported, and Assert.Single then fails.
        for (int i = 0; i < 50 && probe.Enters.Count == 0; i++) f.Step();

        var hit = Assert.Single(probe.Enters);
        Assert.NotEmpty(hit.Contacts);
        // The near side of the target lies at z = -0.9, so the point must be within 0.3 m of it,
        // even if the ball has already left again when the step ends.
        Assert.All(hit.Contacts, c => Assert.InRange(c.Point.Z, -1.2f, -0.6f));
        Assert.Same(shot.GetComponent<Collider>(), hit.Contacts[0].OtherCollider);
    }

    [Fact]
    public void Collision_enter_reports_points_normals_and_the_impulse()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorProbe = floor.GameObject.AddComponent<ContactProbe>();
        var ball = f.Sphere(new Vector3(0, 2, 0), mass: 1.5f);
        var probe = ball.GameObject.AddComponent<ContactProbe>();

        Vector3 before = default;
        while (probe.Enters.Count == 0 && f.Scene.Time.FixedStepCount < 200)
        {
            // Taken ahead of each step, so when the loop ends it holds the velocity from just
            // before the step that made contact.
            before = ball.Velocity;
            f.Step();
        }
        var hit = Assert.Single(probe.Enters);
        Assert.Same(floor, hit.Collider);
        Assert.Null(hit.Rigidbody);
        Assert.NotEmpty(hit.Contacts);
        foreach (var c in hit.Contacts)
        {
            Assert.Equal(0f, c.Point.Y, 1);
            Assert.True(Vector3.Dot(c.Normal, Vector3.UnitY) > 0.99f, $"normal {c.Normal} should point up, towards the ball");
            Assert.Same(ball.GetComponent<Collider>(), c.ThisCollider);
        }
        // The impulse is checked against the change of momentum over the contact step. Gravity
        // also acts in that step, which is one reason for the 5 per cent of slack.
        float momentum = ball.Mass * MathF.Abs(ball.Velocity.Y - before.Y);
        Assert.True(hit.Impulse.Y > 0, $"impulse {hit.Impulse} should push the ball up");
        Assert.InRange(hit.Impulse.Length(), momentum * 0.95f, momentum * 1.05f);
        // Positive although the ball falls: the value is the floor's velocity minus the ball's, so
        // a downward speed shows as upward.
        Assert.True(hit.RelativeVelocity.Y > 5f, $"relative velocity {hit.RelativeVelocity}");

        // The floor gets the same contact from its own side, with the normal turned round and the
        // impulse exactly negated.
        var seen = Assert.Single(floorProbe.Enters);
        Assert.Same(ball.GetComponent<Collider>(), seen.Collider);
        Assert.Same(ball, seen.Rigidbody);
        Assert.True(seen.Contacts[0].Normal.Y < -0.99f);
        Assert.Equal(-hit.Impulse, seen.Impulse);
    }

    /// <summary>The world reuses the collisions it hands to hooks; a clone taken in the hook keeps what the hook saw.</summary>
    [Fact]
    public void A_clone_taken_in_the_hook_keeps_its_values_while_the_world_reuses_the_original()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var keeper = f.Sphere(new Vector3(0, 1, 0)).GameObject.AddComponent<Keeper>();
        f.Sphere(new Vector3(3, 1, 0));
        // The clone is only tested if the world has gone on to report further contacts after the
        // first hook, which is why a second ball falls as well.
        f.StepSeconds(1.5);   // both land and roll on: many more hooks, from the same pool

        Assert.NotNull(keeper.Original);
        var kept = keeper.Clone!;
        Assert.Same(floor, kept.Collider);
        Assert.Equal(keeper.SeenPoints, kept.Contacts);
        Assert.Equal(keeper.SeenImpulse, kept.Impulse);
        Assert.NotSame(keeper.Original!.Contacts, kept.Contacts);
    }

    private sealed class Keeper : Behaviour
    {
        public Collision? Original, Clone;
        public ContactPoint[] SeenPoints = [];
        public Vector3 SeenImpulse;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            // Only the first contact is kept. A later one would overwrite the copies and hide
            // whether the clone had changed.
            if (Original is not null) return;
            Original = collision;
            Clone = collision.Clone();
            // Copied to an array on the spot, so the comparison does not rest on the contacts of
            // an object the world uses again.
            SeenPoints = collision.Contacts.ToArray();
            SeenImpulse = collision.Impulse;
        }
    }

    [Fact]
    public void Hooks_reach_the_collider_object_and_the_body_object_once_each()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var parent = f.Scene.CreateObject("Body");
        parent.Transform.Position = new Vector3(0, 1, 0);
        var rb = parent.AddComponent<Rigidbody>();
        var bodyProbe = parent.AddComponent<ContactProbe>();
        var child = f.Scene.CreateObject("Shape", parent.Transform);
        child.AddComponent<BoxCollider>();
        var shapeProbe = child.AddComponent<ContactProbe>();
        // The box sits on the child and the rigidbody on the parent, so the collider must find its
        // body further up the hierarchy.
        Assert.Same(rb, child.GetComponent<Collider>()!.AttachedRigidbody);

        f.StepSeconds(1);
        Assert.Equal(1, bodyProbe.Count("CollisionEnter"));
        Assert.Equal(1, shapeProbe.Count("CollisionEnter"));
        Assert.True(bodyProbe.Count("CollisionStay") > 5);
        // Stays without an exit show that the contact lasts as one, instead of ending and
        // beginning again while the box rests.
        Assert.Equal(0, bodyProbe.Count("CollisionExit"));
    }

    [Fact]
    public void A_bounce_ends_the_contact_and_a_material_swap_changes_the_next_bounce()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        // Maximum takes the larger bounciness of the pair, so at least the floor's 0.8 applies
        // whatever the ball's own material says. A fall of 2.5 m gives about 7 m/s, and 0.8 of
        // that is well over the 3 m/s asked for.
        floor.Material = new PhysicMaterial("rubber") { Bounciness = 0.8f, BounceCombine = PhysicMaterialCombine.Maximum };
        var ball = f.Sphere(new Vector3(0, 3, 0));
        ball.Drag = 0;
        var probe = ball.GameObject.AddComponent<ContactProbe>();

        f.Host.Until("first bounce", () => probe.Count("CollisionExit") == 1, 5);
        Assert.True(ball.Velocity.Y > 3f, $"bounced at {ball.Velocity}");

        floor.Material = new PhysicMaterial("clay") { Bounciness = 0f, BounceCombine = PhysicMaterialCombine.Maximum };
        f.Host.Until("second contact", () => probe.Count("CollisionEnter") == 2, 5);
        f.StepSeconds(0.3);
        // Two enters against one exit mean the ball is still touching the floor.
        Assert.Equal(1, probe.Count("CollisionExit"));     // no second bounce
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Changing_a_materials_values_reaches_contacts_that_already_slide()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        floor.Material.DynamicFriction = 0f;
        floor.Material.FrictionCombine = PhysicMaterialCombine.Minimum;
        var box = f.Box(new Vector3(0, 0.5f, 0));
        box.Drag = 0;
        // Both materials are at zero friction here. Later only the floor's values change, on the
        // same material object, while the box keeps its 0.
        box.GetComponent<Collider>()!.Material.DynamicFriction = 0f;
        f.Step(5);
        box.Velocity = new Vector3(3, 0, 0);
        f.StepSeconds(0.5);
        Assert.InRange(box.Velocity.X, 2.95f, 3.05f);      // ice

        floor.Material.DynamicFriction = 1f;
        floor.Material.FrictionCombine = PhysicMaterialCombine.Maximum;
        f.StepSeconds(0.8);
        // Maximum of 1 and 0 gives a friction of 1, which stops 3 m/s in about 0.3 s under normal
        // gravity, well inside the 0.8 s allowed.
        Assert.True(box.Velocity.X < 0.01f, $"still sliding at {box.Velocity}");
    }

    [Fact]
    public void Ignored_pairs_and_layers_pass_through_also_when_already_touching()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var a = f.Box(new Vector3(-2, 0.5f, 0), name: "A");
        var b = f.Box(new Vector3(2, 0.5f, 0), name: "B");
        b.GameObject.Layer = 3;
        var probe = a.GameObject.AddComponent<ContactProbe>();
        f.StepSeconds(2);
        // Both boxes must be asleep first: the rules set below then have to reach contacts at rest
        // and wake the bodies, or they would hang in the air.
        Assert.True(a.IsSleeping && b.IsSleeping);

        // The full name is needed because plain Physics means the namespace Engine.Tests.Physics
        // here. A is released by the collider pair and B by its layer, so each rule is tested on
        // its own box.
        Engine.Physics.Physics.IgnoreCollision(a.GetComponent<Collider>()!, floor);
        Engine.Physics.Physics.IgnoreLayerCollision(f.Scene, 0, 3);
        f.Step();
        Assert.Equal(1, probe.Count("CollisionExit"));
        f.StepSeconds(1);
        Assert.True(a.Transform.Position.Y < -1f, $"A stayed at {a.Transform.Position}");
        Assert.True(b.Transform.Position.Y < -1f, $"B stayed at {b.Transform.Position}");
        // Asked with the layers the other way round from the call that set them: the order of a
        // pair must not matter.
        Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(f.Scene, 3, 0));
    }
}
