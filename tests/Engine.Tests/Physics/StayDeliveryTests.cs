using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>A lasting contact's stays are told straight from the contact's snapshot, through one collision shared by
/// every stay; each side must still read its own view in its hook, and nothing the world does later may show through.</summary>
public class StayDeliveryTests
{
    /// <summary>Reads what a stay hook is told while the hook runs, and keeps the collision itself to look at later.</summary>
    private sealed class StayReader : Behaviour
    {
        public readonly List<(string Other, Vector3 Normal, Vector3 Point, Vector3 Impulse, int Count)> Read = new();
        public Collision? Kept;

        protected internal override void OnCollisionStay(Collision collision)
        {
            Assert.Equal(collision.ContactCount, collision.Contacts.Length);
            var p = collision.ContactCount > 0 ? collision.GetContact(0) : default;
            if (collision.ContactCount > 0) Assert.Equal(collision.Contacts[0], p);
            Read.Add((collision.GameObject.Name, p.Normal, p.Point, collision.Impulse, collision.ContactCount));
            Kept = collision;
        }
    }

    /// <summary>A ball set rolling along the floor, heard by nobody yet: its contact lasts and it stays awake.</summary>
    private static (PhysicsFixture F, BoxCollider Floor, Rigidbody Box) SlidingBox()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var box = f.Sphere(new Vector3(-6, 0.5f, 0), name: "Box");
        box.Velocity = new Vector3(6, 0, 0);
        f.Step(5);
        return (f, floor, box);
    }

    [Fact]
    public void Each_side_reads_its_own_view_in_its_hook_and_a_kept_collision_is_empty_afterwards()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var box = f.Box(new Vector3(-6, 0.5f, 0));
        var onBox = box.GameObject.AddComponent<StayReader>();
        var onFloor = floor.GameObject.AddComponent<StayReader>();
        box.Velocity = new Vector3(6, 0, 0);
        f.Step(5);
        onBox.Read.Clear();
        onFloor.Read.Clear();
        f.Step(3);

        Assert.Equal(3, onBox.Read.Count);
        Assert.Equal(3, onFloor.Read.Count);
        for (int i = 0; i < 3; i++)
        {
            var b = onBox.Read[i];
            var g = onFloor.Read[i];
            Assert.Equal("Floor", b.Other);
            Assert.Equal("Box", g.Other);
            Assert.True(b.Normal.Y > 0.99f, $"the box's normal points at the box: {b.Normal}");
            Assert.True(g.Normal.Y < -0.99f, $"the floor's normal points at the floor: {g.Normal}");
            Assert.Equal(b.Point, g.Point);
            Assert.Equal(b.Count, g.Count);
            Assert.Equal(-b.Impulse, g.Impulse);
        }

        // Past its hook the shared collision holds nothing of the scene.
        var kept = onBox.Kept!;
        Assert.Equal(0, kept.ContactCount);
        Assert.Equal(Vector3.Zero, kept.Impulse);
        Assert.Null(kept.Collider);
    }

    [Fact]
    public void Stays_owed_when_the_next_steps_run_tell_their_own_step_though_the_contact_ended_since()
    {
        // Twin scenes, one told after every step, one only after three steps run back to back, in the second of which
        // the box is lifted off the floor: both must hear the same.
        (List<string> Hooks, List<(string Other, Vector3 Normal, Vector3 Point, Vector3 Impulse, int Count)> Stays) Run(bool deliverEachStep)
        {
            using var f = new PhysicsFixture();
            f.Floor();
            var box = f.Sphere(new Vector3(-6, 0.5f, 0), name: "Box");
            var reader = box.GameObject.AddComponent<StayReader>();
            var probe = box.GameObject.AddComponent<ContactProbe>();
            box.Velocity = new Vector3(6, 0, 0);
            f.Step(5);
            reader.Read.Clear();
            probe.Calls.Clear();
            var world = f.World;
            for (int i = 0; i < 4; i++)
            {
                if (i == 2) box.Transform.Position += new Vector3(0, 5, 0);
                world.PushTransforms();
                world.Step(Time.FixedStep);
                world.PullTransforms();
                if (deliverEachStep || i == 3) world.DispatchCallbacks();
            }
            return (probe.Calls.Select(c => c.Hook).ToList(), reader.Read.ToList());
        }

        var each = Run(deliverEachStep: true);
        var once = Run(deliverEachStep: false);
        Assert.Contains("CollisionExit", each.Hooks);
        Assert.True(each.Stays.Count >= 2);
        Assert.Equal(each.Hooks, once.Hooks);
        Assert.Equal(each.Stays, once.Stays);
    }

    /// <summary>Switches another behaviour of its object on or off from inside its own stay hook, once.</summary>
    private sealed class Switcher : Behaviour
    {
        public Behaviour? Target;
        public bool TurnOn;
        public int Stays;

        protected internal override void OnCollisionStay(Collision collision)
        {
            if (Stays++ == 0 && Target is not null) Target.Enabled = TurnOn;
        }
    }

    [Theory]
    [InlineData(true, 2)]    // switched on before its turn in the same event: it hears that event too
    [InlineData(false, 0)]   // switched off before its turn: it hears nothing
    public void A_listener_switched_by_an_earlier_hook_of_the_same_event_is_heard_as_it_now_is(bool turnOn, int expected)
    {
        var (f, _, box) = SlidingBox();
        using var __ = f;
        var switcher = box.GameObject.AddComponent<Switcher>();
        var target = box.GameObject.AddComponent<ContactProbe>();
        target.Enabled = !turnOn;
        switcher.Target = target;
        switcher.TurnOn = turnOn;
        f.Step(2);
        Assert.Equal(2, switcher.Stays);
        Assert.Equal(expected, target.Count("CollisionStay"));
    }
}
