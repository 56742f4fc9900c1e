/*
 * Checks ray and box casts against a fixed row of colliders along the X axis: which are hit, in
 * what order, at what distance and with which normal. Row builds that scene, and the tests cast
 * from the origin or from inside a box. The last test builds its own scene to show when a new,
 * moved or re-parented collider becomes visible to queries.
 */
using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Returns a fixture the caller must dispose, and the colliders in order of creation. Near
    /// faces along X are at 1.5, 3.5 and 5.5 for the boxes, 2.9 for the trigger and 8.5 for the
    /// sphere.
    /// </summary>
    private static PhysicsFixture Row(out Collider[] row)
    {
        var f = new PhysicsFixture();
        var list = new List<Collider>();
        // Created out of order on purpose: hits returned in creation order would then fail the
        // distance-order checks.
        foreach (var x in new[] { 6f, 2f, 4f })
        {
            var go = f.Scene.CreateObject($"Box{x}");
            go.Transform.Position = new Vector3(x, 0, 0);
            list.Add(go.AddComponent<BoxCollider>());
        }
        var s = f.Scene.CreateObject("Sphere9");
        s.Transform.Position = new Vector3(9, 0, 0);
        list.Add(s.AddComponent<SphereCollider>());
        var t = f.Scene.CreateObject("Trigger3");
        t.Transform.Position = new Vector3(3, 0, 0);
        var trig = t.AddComponent<BoxCollider>();
        trig.IsTrigger = true;
        trig.Size = new Vector3(0.2f, 1, 1);
        list.Add(trig);
        row = list.ToArray();
        return f;
    }

    [Fact]
    public void A_box_cast_reports_every_collider_on_its_path_in_distance_order()
    {
        using var f = Row(out _);
        f.Step();
        var hits = Engine.Physics.Physics.BoxCastAll(f.Scene, Vector3.Zero, new Vector3(0.25f), Vector3.UnitX, Quaternion.Identity);
        Assert.Equal(["Box2", "Trigger3", "Box4", "Box6", "Sphere9"], hits.Select(h => h.Collider.Name));
        // Each distance is the near face minus the cast box's half-extent of 0.25, for example 1.5
        // - 0.25 = 1.25 for Box2 and 2.9 - 0.25 = 2.65 for the trigger.
        Assert.Equal([1.25f, 2.65f, 3.25f, 5.25f, 8.25f], hits.Select(h => MathF.Round(h.Distance, 2)));
        Assert.All(hits, h => Assert.True(h.Normal.X < -0.99f, $"normal {h.Normal}"));

        var near = Engine.Physics.Physics.BoxCastAll(f.Scene, Vector3.Zero, new Vector3(0.25f), Vector3.UnitX, Quaternion.Identity,
            maxDistance: 5f, hitTriggers: false);
        // Box6 would be reached at 5.25, just past the limit of 5, and Trigger3 is left out by the
        // flag.
        Assert.Equal(["Box2", "Box4"], near.Select(h => h.Collider.Name));
    }

    [Fact]
    public void A_box_cast_that_starts_inside_a_collider_reports_it_at_distance_zero()
    {
        using var f = Row(out _);
        f.Step();
        var hits = Engine.Physics.Physics.BoxCastAll(f.Scene, new Vector3(2, 0, 0), new Vector3(0.25f), Vector3.UnitX, Quaternion.Identity, 1.5f);
        var first = hits[0];
        Assert.Equal("Box2", first.Collider.Name);
        Assert.Equal(0f, first.Distance);
        // A cast that begins in overlap crosses no surface, so the normal expected here is the
        // reverse of the cast direction.
        Assert.Equal(-Vector3.UnitX, first.Normal);
    }

    [Fact]
    public void A_turned_box_cast_hits_sooner()
    {
        using var f = Row(out _);
        f.Step();
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var hits = Engine.Physics.Physics.BoxCastAll(f.Scene, Vector3.Zero, new Vector3(0.25f), Vector3.UnitX, turned, 2f, hitTriggers: false);
        // Turned by 45 degrees, the box leads with a corner: its reach is 0.25 × √2, about 0.354,
        // so it hits at about 1.146 and not 1.25. The limit of 2 keeps Box4 out, so there is a
        // single hit.
        Assert.Equal(1.5f - 0.25f * MathF.Sqrt(2), Assert.Single(hits).Distance, 2);
    }

    [Fact]
    public void Raycast_finds_the_nearest_hit_with_its_normal()
    {
        using var f = Row(out _);
        f.Step();
        Assert.True(Engine.Physics.Physics.Raycast(f.Scene, new Vector3(0, 0, 0), Vector3.UnitX, out var hit, 100f, hitTriggers: false));
        Assert.Equal("Box2", hit.Collider.Name);
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(1.5f, 0, 0), hit.Point);
        Assert.Equal(-1f, hit.Normal.X, 3);
        // The whole row lies on the positive side, so a ray the other way finds nothing.
        Assert.False(Engine.Physics.Physics.Raycast(f.Scene, new Vector3(0, 0, 0), -Vector3.UnitX, out _, 100f));
        Assert.Equal(5, Engine.Physics.Physics.RaycastAll(f.Scene, Vector3.Zero, Vector3.UnitX).Length);
        // A zero direction has no line to follow; the result is an empty array and not an
        // exception.
        Assert.Empty(Engine.Physics.Physics.RaycastAll(f.Scene, Vector3.Zero, Vector3.Zero));
    }

    [Fact]
    public void Queries_see_new_colliders_at_once_and_moved_ones_after_the_next_step()
    {
        using var f = new PhysicsFixture();
        var go = f.Scene.CreateObject("Box");
        go.Transform.Position = new Vector3(3, 0, 0);
        go.AddComponent<BoxCollider>();
        Assert.True(Engine.Physics.Physics.Raycast(f.Scene, Vector3.Zero, Vector3.UnitX, out var hit, 10f));
        // No step has run since the box was added. The distance is its centre at 3 less the
        // half-width of 0.5.
        Assert.Equal(2.5f, hit.Distance, 3);

        go.Transform.Position = new Vector3(5, 0, 0);
        f.Step();
        Assert.True(Engine.Physics.Physics.Raycast(f.Scene, Vector3.Zero, Vector3.UnitX, out hit, 10f));
        Assert.Equal(4.5f, hit.Distance, 3);

        go.AddComponent<Rigidbody>().UseGravity = false;   // the collider moves over to the new body
        // Again no step in between: the collider must stay findable at its place while it changes
        // from static to part of a body.
        Assert.True(Engine.Physics.Physics.Raycast(f.Scene, Vector3.Zero, Vector3.UnitX, out hit, 10f));
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.NotNull(hit.Rigidbody);
    }
}
