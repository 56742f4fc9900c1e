using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>The world keeps who hears a collider between steps; a listener that comes, goes or moves in the middle of a
/// lasting contact must be heard from (or stop being heard from) at the next step all the same.</summary>
public class ListenerChangeTests
{
    /// <summary>A box sliding along the floor, heard by nobody yet: its contact lasts and it stays awake.</summary>
    private static (PhysicsFixture F, BoxCollider Floor, Rigidbody Box) SlidingBox()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var box = f.Box(new Vector3(-6, 0.5f, 0), size: new Vector3(1, 1, 1));
        box.Velocity = new Vector3(6, 0, 0);
        f.Step(5);
        return (f, floor, box);
    }

    [Theory]
    [InlineData("added to the body")]
    [InlineData("enabled on the body")]
    [InlineData("added to the static collider")]
    public void A_listener_that_arrives_during_a_contact_hears_its_stays(string how)
    {
        var (f, floor, box) = SlidingBox();
        using var _ = f;
        ContactProbe probe;
        switch (how)
        {
            case "added to the body": probe = box.GameObject.AddComponent<ContactProbe>(); break;
            case "enabled on the body":
                probe = box.GameObject.AddComponent<ContactProbe>();
                probe.Enabled = false;
                f.Step(3);
                Assert.Empty(probe.Calls);
                probe.Enabled = true;
                break;
            default: probe = floor.GameObject.AddComponent<ContactProbe>(); break;
        }
        f.Step(3);
        Assert.Equal(3, probe.Count("CollisionStay"));
        Assert.Equal(0, probe.Count("CollisionEnter"));
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("destroyed")]
    public void A_listener_that_leaves_during_a_contact_hears_no_more(string how)
    {
        var (f, _, box) = SlidingBox();
        using var __ = f;
        var probe = box.GameObject.AddComponent<ContactProbe>();
        f.Step(2);
        Assert.Equal(2, probe.Count("CollisionStay"));
        if (how == "disabled") probe.Enabled = false; else EngineObject.Destroy(probe);
        f.Step();   // a destroyed behaviour goes at the end of this frame
        int heard = probe.Count("CollisionStay");
        Assert.InRange(heard, 2, how == "disabled" ? 2 : 3);
        f.Step(3);
        Assert.Equal(heard, probe.Count("CollisionStay"));
    }

    [Fact]
    public void A_collider_on_a_child_is_heard_by_the_body_it_moves_to()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var carrier = f.Scene.CreateObject("Carrier");
        carrier.Transform.Position = new Vector3(-6, 0.5f, 0);
        var probe = carrier.AddComponent<ContactProbe>();
        var part = f.Scene.CreateObject("Part");
        part.Transform.SetParent(carrier.Transform, false);
        part.AddComponent<BoxCollider>().Size = Vector3.One;
        f.Step(2);   // a static collider, touching the floor's face: nothing to hear between two static colliders
        Assert.Equal(0, probe.Count("CollisionStay"));

        var rb = carrier.AddComponent<Rigidbody>();
        rb.Velocity = new Vector3(6, 0, 0);
        f.Step(4);
        Assert.True(probe.Count("CollisionStay") >= 2, string.Join(", ", probe.Calls));
    }

    [Fact]
    public void A_collider_made_a_trigger_in_play_reports_overlaps_and_stops_when_made_solid_again()
    {
        using var f = new PhysicsFixture();
        var zone = f.Scene.CreateObject("Zone");
        zone.Transform.Position = new Vector3(0, 5, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 4);
        var probe = zone.AddComponent<ContactProbe>();
        var ball = f.Sphere(new Vector3(0, 5, 0), radius: 0.3f, name: "Ball");
        ball.UseGravity = false;
        box.IsTrigger = true;   // before the ball is pushed out of the solid box
        f.Step(3);
        Assert.Equal(1, probe.Count("TriggerEnter"));
        Assert.Equal(2, probe.Count("TriggerStay"));

        box.IsTrigger = false;
        f.Step(2);
        Assert.Equal(1, probe.Count("TriggerExit"));
        int stays = probe.Count("TriggerStay");
        f.Step(2);
        Assert.Equal(stays, probe.Count("TriggerStay"));
    }
}
