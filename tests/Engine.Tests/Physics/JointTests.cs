/*
 * Checks that joints hold bodies together, keep the joined pair from colliding, and follow their
 * component and object as these are switched off and on. Chain builds the hanging links for the
 * swing test, which measures at each step how far the joints have opened. The other tests use a
 * single joint and judge it by where the body ends up.
 */
using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public class JointTests
{
    private static List<Rigidbody> Chain<TJoint>(PhysicsFixture f, Vector3 top, int links, float length) where TJoint : Joint, new()
    {
        var list = new List<Rigidbody>();
        Rigidbody? previous = null;
        for (int i = 0; i < links; i++)
        {
            // Link centres sit half a length below their joints: with a length of 0.8 and the top
            // at 10 they are at 9.6, 8.8 and so on, so each link's upper end meets the lower end
            // of the one before.
            var link = f.Box(top - new Vector3(0, length * (i + 0.5f), 0), size: new Vector3(0.2f, length, 0.2f), name: $"Link{i}");
            var joint = link.GameObject.AddComponent<TJoint>();
            joint.Anchor = new Vector3(0, length * 0.5f, 0);
            // A hinge about z lets the links swing in the x-y plane, which is why the test pushes
            // along x.
            joint.Axis = Vector3.UnitZ;
            // Null for the first link, which ties it to a fixed point in the world instead of to a
            // body.
            joint.ConnectedBody = previous;
            list.Add(link);
            previous = link;
        }
        return list;
    }

    [Theory]
    [InlineData(typeof(HingeJoint))]
    [InlineData(typeof(BallSocketJoint))]
    public void A_hanging_chain_of_five_swings_and_stays_joined(Type kind)
    {
        using var f = new PhysicsFixture();
        var top = new Vector3(0, 10, 0);
        var links = kind == typeof(HingeJoint) ? Chain<HingeJoint>(f, top, 5, 0.8f) : Chain<BallSocketJoint>(f, top, 5, 0.8f);
        Assert.Equal(5, f.World.JointCount);
        // A velocity change ignores mass, so the last link starts at 4 m/s whatever it weighs.
        links[^1].AddForce(new Vector3(4, 0, 0), ForceMode.VelocityChange);

        float minX = 0, maxX = 0;
        for (int step = 0; step < 250; step++)
        {
            f.Step();
            var tip = links[^1].Transform.TransformPoint(new Vector3(0, -0.4f, 0));
            minX = Math.Min(minX, tip.X);
            maxX = Math.Max(maxX, tip.X);
            // The first joint is measured against the fixed top, the others between neighbouring
            // link ends. The 0.4 is half the link length, so it must change along with the 0.8
            // above.
            float gap = Vector3.Distance(links[0].Transform.TransformPoint(new Vector3(0, 0.4f, 0)), top);
            for (int i = 1; i < links.Count; i++)
                gap = Math.Max(gap, Vector3.Distance(links[i].Transform.TransformPoint(new Vector3(0, 0.4f, 0)),
                                                     links[i - 1].Transform.TransformPoint(new Vector3(0, -0.4f, 0))));
            Assert.True(gap < 0.05f, $"a joint opened by {gap} m at step {step}");
        }
        Assert.True(maxX > 0.5f && minX < -0.3f, $"the chain did not swing both ways: {minX}..{maxX}");
        Assert.All(links, l => Assert.True(l.Velocity.Length() < 20f));
    }

    [Fact]
    public void Jointed_bodies_do_not_collide_and_a_disabled_joint_lets_go()
    {
        using var f = new PhysicsFixture();
        var a = f.Box(new Vector3(0, 5, 0), name: "A");
        a.IsKinematic = true;
        var b = f.Box(new Vector3(0, 4.2f, 0), name: "B");   // overlaps A a little
        var probe = b.GameObject.AddComponent<ContactProbe>();
        var joint = b.GameObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = a;
        f.StepSeconds(1);
        // The bodies overlap from the start, so without the joint's exemption an enter would be
        // reported at once.
        Assert.Equal(0, probe.Count("CollisionEnter"));
        Assert.Equal(4.2f, b.Transform.Position.Y, 1);

        joint.Enabled = false;
        f.StepSeconds(0.5);
        // Half a second of free fall is about 1.2 m, which takes B from 4.2 to roughly 3.
        Assert.True(b.Transform.Position.Y < 3.5f, $"{b.Transform.Position}");
    }

    [Fact]
    public void A_joint_is_made_again_when_its_body_comes_back()
    {
        using var f = new PhysicsFixture();
        var link = f.Box(new Vector3(0, 5, 0));
        var joint = link.GameObject.AddComponent<BallSocketJoint>();
        joint.Anchor = new Vector3(0, 0.5f, 0);
        // Checked without a step in between: making and dropping the joint must happen as the
        // object is switched, not at the next step.
        Assert.True(joint.IsConnected);
        link.GameObject.SetActive(false);
        Assert.False(joint.IsConnected);
        link.GameObject.SetActive(true);
        Assert.True(joint.IsConnected);
        f.StepSeconds(1);
        // The anchor is at the box's top, straight above its centre, so a joint remade at the same
        // place leaves the box hanging at 5.
        Assert.InRange(link.Transform.Position.Y, 4.9f, 5.1f);
    }
}
