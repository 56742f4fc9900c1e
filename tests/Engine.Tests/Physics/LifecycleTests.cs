/*
 * Checks that the physics world's bodies, colliders and joints keep in step with the scene as
 * objects are added, deactivated, disabled, destroyed, copied and rescaled. Most tests build a
 * PhysicsFixture, change objects through the ordinary scene calls, then compare the world's counts
 * and the links between components and their physics records. Adding, copying and switching
 * objects show in the counts without a step, while motion and destruction need one, so the order
 * of asserts and steps is part of what is tested. SpherePoints supplies the vertices for the mesh
 * test.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Physics;

public class PhysicsLifecycleTests
{
    [Fact]
    public void Bodies_come_and_go_with_their_objects_and_components()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var rb = f.Box(new Vector3(0, 3, 0));
        Assert.Equal(1, f.World.BodyCount);
        // The floor has a collider but no Rigidbody, so it adds to the collider count and not to
        // the body count.
        Assert.Equal(2, f.World.ColliderCount);

        f.Step(10);
        // Ten steps of falling make this velocity non-zero, so the comparison after deactivation
        // can't pass on a default value.
        var v = rb.Velocity;
        rb.GameObject.SetActive(false);
        Assert.Equal(0, f.World.BodyCount);
        Assert.Equal(1, f.World.ColliderCount);
        Assert.Equal(v, rb.Velocity);                    // read back from what was stored, not from a removed body
        rb.Velocity = new Vector3(1, 0, 0);              // kept for the next time it enters
        f.Step(5);
        rb.GameObject.SetActive(true);
        Assert.Equal(1, f.World.BodyCount);
        // Read before any step, so gravity can't have touched it: the value must come from what
        // was set while the object was inactive.
        Assert.Equal(1f, rb.Velocity.X, 4);

        rb.Enabled = false;                              // the collider stays, as a static one
        Assert.Equal(0, f.World.BodyCount);
        Assert.Equal(2, f.World.ColliderCount);
        Assert.Null(rb.GetComponent<Collider>()!.AttachedRigidbody);
        var y = rb.Transform.Position.Y;
        f.Step(10);
        // Exact equality holds only because no body is left to integrate; a body still in the
        // world would have fallen during the ten steps.
        Assert.Equal(y, rb.Transform.Position.Y);
        rb.Enabled = true;
        Assert.Same(rb, rb.GetComponent<Collider>()!.AttachedRigidbody);

        EngineObject.Destroy(rb.GameObject);
        Assert.Equal(1, f.World.BodyCount);              // destruction takes effect at the end of the frame
        f.Step();
        Assert.Equal(0, f.World.BodyCount);
        Assert.Equal(1, f.World.ColliderCount);
        _ = rb.Velocity;
        rb.AddForce(Vector3.One);                        // harmless on a destroyed body
    }

    [Fact]
    public void A_collider_added_before_its_body_moves_over_to_it()
    {
        using var f = new PhysicsFixture();
        var go = f.Scene.CreateObject("Late");
        go.Transform.Position = new Vector3(0, 5, 0);
        // With no Rigidbody present the collider first enters the world as a static one. Adding
        // the body must move that entry, not add a second, hence the collider count of 1 further
        // down.
        var box = go.AddComponent<BoxCollider>();
        Assert.Null(box.AttachedRigidbody);
        var rb = go.AddComponent<Rigidbody>();
        Assert.Same(rb, box.AttachedRigidbody);
        Assert.Equal(1, f.World.ColliderCount);
        f.Step(10);
        Assert.True(go.Transform.Position.Y < 5f);
    }

    [Fact]
    public void Installing_on_a_scene_adopts_what_is_already_there()
    {
        // The host is built directly because PhysicsFixture installs the world in its constructor,
        // before any object exists, and this test needs the objects to come first.
        using var host = new Engine.Hosting.HeadlessHost(Time.FixedStep);
        var go = host.Scene.CreateObject("Early");
        go.Transform.Position = new Vector3(0, 5, 0);
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        var world = PhysicsWorld.Install(host.Scene);
        Assert.Equal(1, world.BodyCount);
        Assert.Same(rb, go.GetComponent<Collider>()!.AttachedRigidbody);
        host.Step(5);
        Assert.True(rb.Velocity.Y < 0);
        // A scene takes one physics world; a second Install must throw and not replace the first.
        Assert.Throws<InvalidOperationException>(() => PhysicsWorld.Install(host.Scene));
    }

    [Fact]
    public void Instantiate_copies_the_authored_settings_and_gives_the_copy_its_own_body()
    {
        using var f = new PhysicsFixture();
        // The template is made outside the scene and so adds nothing to the world. That is why two
        // copies give a body count of 2 and not 3.
        var template = new GameObject("Template");
        var box = template.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 2, 3);
        box.Material.Bounciness = 0.4f;
        var rb = template.AddComponent<Rigidbody>();
        rb.Mass = 3f;
        rb.Drag = 0.5f;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        rb.Constraints = RigidbodyConstraints.FreezeRotation;

        var a = EngineObject.Instantiate(template, null, f.Scene);
        var b = EngineObject.Instantiate(template, null, f.Scene);
        var ra = a.GetComponent<Rigidbody>()!;
        var rbb = b.GetComponent<Rigidbody>()!;
        Assert.Equal(2, f.World.BodyCount);
        Assert.Equal(3f, ra.Mass);
        Assert.Equal(0.5f, ra.Drag);
        Assert.False(ra.UseGravity);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, ra.Constraints);
        Assert.Equal(new Vector3(1, 0, 0), ra.Velocity);
        Assert.Equal(new Vector3(1, 2, 3), a.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(0.4f, a.GetComponent<BoxCollider>()!.Material.Bounciness);
        // Equal bounciness but a different instance: each copy owns its material, so tuning one
        // object doesn't alter another.
        Assert.NotSame(box.Material, a.GetComponent<BoxCollider>()!.Material);

        b.Transform.Position = new Vector3(10, 0, 0);
        rbb.Velocity = Vector3.Zero;
        f.Step(10);
        // At 1 m/s for 10 steps of 0.02 s, slowed a little by the drag of 0.5, the copy covers
        // nearly 0.2 m. The other copy was stopped and must stay put, which shows that the two
        // share no body.
        Assert.True(a.Transform.Position.X > 0.1f);
        Assert.Equal(10f, b.Transform.Position.X, 4);

        var live = EngineObject.Instantiate(a, null, f.Scene);   // a copy of a live body
        Assert.Equal(3, f.World.BodyCount);
        // Drag has brought the source below its authored 1 m/s by now, so a match means the copy
        // took the current velocity and not the template's.
        Assert.Equal(ra.Velocity.X, live.GetComponent<Rigidbody>()!.Velocity.X, 3);
    }

    [Fact]
    public void A_copy_of_a_live_object_gets_physics_records_of_its_own()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var template = f.Box(new Vector3(0, 2, 0), name: "Live");
        f.Scene.CreateObject("Wing", template.Transform).AddComponent<SphereCollider>();
        var hinge = template.GameObject.AddComponent<HingeJoint>();
        f.Step(10);

        var copy = EngineObject.Instantiate(template.GameObject, null, f.Scene);
        // Floor 1, plus a box and a wing sphere for each of the two objects, makes 5 colliders;
        // each object also brings one body and one joint.
        Assert.Equal((2, 5, 2), (f.World.BodyCount, f.World.ColliderCount, f.World.JointCount));
        var body = copy.GetComponent<Rigidbody>()!;
        // A field-by-field copy could carry over the template's State reference. Checking the
        // owner in both directions catches a copy that still points at the template's record.
        Assert.Same(body, body.State!.Owner);
        Assert.NotSame(template.State, body.State);
        foreach (var c in copy.GetComponentsInChildren<Collider>()) Assert.Same(c, c.State!.Owner);
        Assert.NotSame(hinge.State, copy.GetComponent<HingeJoint>()!.State);

        copy.SetActive(false);   // leaving takes the copy's records out, not the template's
        Assert.Equal((1, 3, 1), (f.World.BodyCount, f.World.ColliderCount, f.World.JointCount));
        Assert.NotNull(template.State);
        Assert.True(hinge.IsConnected);
    }

    [Fact]
    public void A_mesh_collider_collides_as_its_hull_and_a_flat_mesh_as_a_thin_box()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        // The points lie around y = 1 in local space, so the shape is deliberately off its pivot.
        // With the object at y = 2 the ball starts centred at y = 3.
        var sphereMesh = new Mesh("ball") { Vertices = SpherePoints(2000, 0.5f, new Vector3(0, 1, 0)) };
        var go = f.Scene.CreateObject("Hull");
        go.Transform.Position = new Vector3(0, 2, 0);
        var mc = go.AddComponent<MeshCollider>();
        mc.Mesh = sphereMesh;
        mc.Convex = true;
        var rb = go.AddComponent<Rigidbody>();
        // The hull's centroid sits 1 m above the pivot: that is where the body's mass is.
        Assert.Equal(1f, rb.CenterOfMass.Y, 1);

        var flat = f.Scene.CreateObject("Flat");
        flat.Transform.Position = new Vector3(3, 1, 0);
        // All four vertices lie at y = 0, so the mesh has no volume of its own to build a solid
        // from.
        flat.AddComponent<MeshCollider>().Mesh = new Mesh("quad") { Vertices = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)] };
        var flatBody = flat.AddComponent<Rigidbody>();

        f.StepSeconds(3);
        Assert.InRange(rb.WorldCenterOfMass.Y, 0.45f, 0.52f);      // the ball-shaped hull rests on the floor
        // The body's mass centre and the transform written back from it must agree, although the
        // pivot is a metre away from that centre.
        Assert.True(Vector3.Distance(rb.WorldCenterOfMass, go.Transform.TransformPoint(rb.CenterOfMass)) < 1e-4f);
        Assert.InRange(flat.Transform.Position.Y, -0.05f, 0.05f);
        Assert.True(flatBody.IsSleeping || flatBody.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void A_scaled_object_collides_at_its_scaled_size_and_follows_a_change_of_scale()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var rb = f.Box(new Vector3(0, 3, 0));
        rb.Transform.LocalScale = new Vector3(1, 2, 1);
        f.StepSeconds(2);
        // The unit box scaled by 2 in Y is 2 high, so it rests with its centre at y = 1; had the
        // scale been ignored it would rest at 0.5.
        Assert.InRange(rb.Transform.Position.Y, 0.97f, 1.01f);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 1), rb.GetComponent<Collider>()!.Bounds.Size) < 0.01f);

        // Growing slowly while resting: the shape is resized in place and its contact with the floor lives on.
        var probe = rb.GameObject.AddComponent<ContactProbe>();
        // Height grows by 0.02 per step from 2 to 3, which lifts the resting centre from 1 to 1.5.
        for (int i = 1; i <= 50; i++)
        {
            rb.Transform.LocalScale = new Vector3(1, 2 + i * 0.02f, 1);
            f.Step();
        }
        f.StepSeconds(1);
        Assert.InRange(rb.Transform.Position.Y, 1.47f, 1.51f);
        // The probe was attached after the landing, so any Enter or Exit here would mean the
        // contact was dropped and made anew during the resizing.
        Assert.Equal(0, probe.Count("CollisionExit"));
        Assert.Equal(0, probe.Count("CollisionEnter"));
        Assert.True(probe.Count("CollisionStay") > 0);
    }

    /// <summary>
    /// Spreads n points evenly over a sphere along a golden-angle spiral: height falls in equal
    /// steps while the angle turns by a fixed amount.
    /// </summary>
    private static Vector3[] SpherePoints(int n, float radius, Vector3 center)
    {
        var pts = new Vector3[n];
        float golden = MathF.PI * (3 - MathF.Sqrt(5));
        for (int i = 0; i < n; i++)
        {
            // The half offset keeps y inside (-1, 1) and symmetric about 0: for n = 2000 it runs
            // from 0.9995 to -0.9995. The root below therefore never gets a negative argument, and
            // the points average out close to the centre in height.
            float y = 1 - 2f * (i + 0.5f) / n;
            float r = MathF.Sqrt(1 - y * y);
            float a = golden * i;
            pts[i] = center + new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r) * radius;
        }
        return pts;
    }
}
