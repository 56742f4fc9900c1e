using System.Numerics;
using System.Reflection;
using System.Runtime.Intrinsics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>A ball kept to a plane (frozen in Z and in rotation about X and Y) rolling on what it meets.</summary>
public class PlaneLockTests
{
    private const RigidbodyConstraints InPlane =
        RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;

    // The library's per-contact effective masses (normal, two tangents); not public, read for this check only.
    private static readonly FieldInfo s_massField = typeof(Jitter2.Dynamics.ContactData.Contact)
        .GetField("MassNormalTangent", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)!;

    private static Rigidbody RollingBall(PhysicsFixture f, Vector3 at)
    {
        var ball = f.Sphere(at, radius: 0.25f, name: "Ball");
        ball.Constraints = InPlane;
        ball.Transform.Rotation = new Quaternion(0, 0, 0.8180848f, -0.5750977f);
        ball.Velocity = new Vector3(-0.105f, 0, 0);
        ball.AngularVelocity = new Vector3(0, 0, 0.415f);   // rolling, not sliding
        return ball;
    }

    [Fact]
    public void Every_contact_of_a_ball_kept_to_a_plane_is_solved_with_a_finite_mass()
    {
        // The ball cannot move at all along Z; the library solved each contact's friction along a direction next to
        // Z with a mass of 1e15 to 1e21, and now and then of one over nothing, which turned the ball's pose to NaN.
        using var f = new PhysicsFixture();
        var lift = f.Scene.CreateObject("Lift");
        lift.Transform.Position = new Vector3(3.4f, -1.3f, 0);
        lift.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.3f, 1f);
        var ball = RollingBall(f, new Vector3(3.75351f, -0.9255673f, 0));
        int contacts = 0;
        for (int i = 0; i < 200; i++)
        {
            f.Step();
            Assert.True(JitterMath.IsFinite(ball.Velocity) && JitterMath.IsFinite(ball.Transform.Position), $"step {i}: {ball.Velocity} at {ball.Transform.Position}");
            foreach (var arbiter in ball.State!.Body.Contacts)
            {
                object contact = arbiter.Handle.Data.Contact0;
                var mass = (Vector128<float>)s_massField.GetValue(contact)!;
                for (int k = 0; k < 3; k++)
                    Assert.InRange(Vector128.GetElement(mass, k), 0f, 10f * ball.Mass);
                contacts++;
            }
        }
        Assert.True(contacts > 100, $"the ball touched the lift in {contacts} steps only");
    }

    [Fact]
    public void A_ball_kept_to_a_plane_stays_in_it_and_rolls_down_a_slope()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var slope = f.Scene.CreateObject("Slope");
        slope.Transform.Position = new Vector3(0, 1f, 0);
        slope.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        slope.AddComponent<BoxCollider>().Size = new Vector3(6f, 0.2f, 2f);
        var ball = RollingBall(f, new Vector3(1.5f, 2.2f, 0.25f));
        var outOfPlane = new Vector3(1, 1, 0);
        for (int i = 0; i < 120; i++)
        {
            f.Step();
            Assert.True(ball.Transform.Position.Y > 0.2f, $"step {i}: through the floor at {ball.Transform.Position}");
            Assert.Equal(0.25f, ball.Transform.Position.Z);
            Assert.Equal(0f, ball.Velocity.Z);
            Assert.True(ball.AngularVelocity * outOfPlane == Vector3.Zero, $"step {i}: {ball.AngularVelocity}");
        }
        Assert.True(ball.Transform.Position.X < -1f, $"the ball stopped at {ball.Transform.Position}");
    }
}
