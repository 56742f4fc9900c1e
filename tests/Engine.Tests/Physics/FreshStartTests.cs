using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>
/// A restart that places the pieces (what a stage does as an attempt begins) leaves nothing of the run before in the
/// solver: a scene whose bodies slept, left the simulation and came back, and were put back where they began moves on
/// from there exactly as the same scene freshly made does.
/// </summary>
public sealed class FreshStartTests
{
    private static ulong Run(bool history)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var bodies = new[]
        {
            f.Box(new Vector3(0, 0.25f, 0), size: new Vector3(1.2f, 0.5f, 1), name: "A"),
            f.Box(new Vector3(0.15f, 0.75f, 0), size: new Vector3(0.8f, 0.5f, 0.8f), name: "B"),
            f.Box(new Vector3(-0.1f, 1.25f, 0), mass: 2f, size: new Vector3(0.6f, 0.5f, 0.6f), name: "C"),
        };
        var poses = bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToArray();
        if (history)
        {
            // The stack settles and sleeps; the bottom box leaves and comes back (it would now be solved last), and
            // everything is put back where it began.
            f.Step(120);
            bodies[0].GameObject.SetActive(false);
            f.Step(2);
            bodies[0].GameObject.SetActive(true);
            f.Step(90);
            for (int i = 0; i < bodies.Length; i++)
            {
                bodies[i].Transform.Position = poses[i].Position;
                bodies[i].Transform.Rotation = poses[i].Rotation;
                bodies[i].Velocity = Vector3.Zero;
                bodies[i].AngularVelocity = Vector3.Zero;
            }
        }
        f.Scene.Time.RestartFixedSteps(placeKinematicBodies: true);
        f.Step();
        var ball = f.Sphere(new Vector3(0.3f, 2.4f, 0.05f), radius: 0.3f, name: "Ball");
        ulong hash = 14695981039346656037UL;
        void Mix(float v) { hash ^= BitConverter.SingleToUInt32Bits(v); hash *= 1099511628211UL; }
        for (int s = 0; s < 150; s++)
        {
            f.Step();
            foreach (var rb in bodies.Append(ball))
            {
                var t = rb.Transform;
                Mix(t.Position.X); Mix(t.Position.Y); Mix(t.Position.Z);
                Mix(t.Rotation.X); Mix(t.Rotation.Y); Mix(t.Rotation.Z); Mix(t.Rotation.W);
            }
        }
        return hash;
    }

    [Fact]
    public void A_placed_restart_after_any_history_moves_on_as_a_fresh_scene_does()
        => Assert.Equal(Run(history: false), Run(history: true));
}
