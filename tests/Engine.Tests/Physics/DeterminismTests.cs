/*
 * Checks that the physics gives bit-for-bit the same result each time, on one thread or several.
 * RunScene drops 40 seeded bodies on a floor, steps them, and folds their final poses and
 * velocities into one hash. The tests compare that hash between two runs and with Golden, which
 * holds for the default 300 steps only.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Services;
using Xunit;

namespace Engine.Tests.Physics;

public class DeterminismTests
{
    // The state hash of the scene below after 300 steps. It must not change from run to run or process to process;
    // a change of the physics layer or library that alters results on purpose updates it.
    private const ulong Golden = 1938236146587264534UL;

    internal static ulong RunScene(int steps = 300, bool multiThreaded = false)
    {
        using var f = new PhysicsFixture(new PhysicsSettings { MultiThreaded = multiThreaded });
        f.Floor();
        var random = new RandomSource(1234);
        var hull = new Mesh("hull")
        {
            Vertices = [new(-0.4f, -0.3f, -0.3f), new(0.4f, -0.3f, -0.3f), new(0, -0.3f, 0.4f), new(0, 0.45f, 0), new(0.1f, 0.1f, 0.35f)],
        };
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 40; i++)
        {
            // Each body takes four draws in a fixed order: x, z, yaw, pitch. Adding, removing or
            // reordering a draw shifts the later values and with them the hash.
            var p = new Vector3(random.Range(-3f, 3f), 1f + i * 0.6f, random.Range(-3f, 3f));
            var go = f.Scene.CreateObject($"B{i}");
            go.Transform.Position = p;
            go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.Range(0f, 3f), random.Range(0f, 3f), 0);
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.8f); break;
                case 1: go.AddComponent<SphereCollider>().Radius = 0.35f; break;
                default: go.AddComponent<MeshCollider>().Mesh = hull; break;
            }
            var rb = go.AddComponent<Rigidbody>();
            // Masses cycle through 0.5, 1.5, 2.5 and 3.5 while shapes cycle by three, so a pairing
            // of shape and mass returns only after 12 bodies.
            rb.Mass = 0.5f + i % 4;
            bodies.Add(rb);
        }
        for (int s = 0; s < steps; s++)
        {
            // Body 7 is a sphere of mass 3.5, so the impulse adds about 8.6 m/s sideways. Runs of
            // 50 steps or fewer never reach it.
            if (s == 50) bodies[7].AddForce(new Vector3(30, 5, 0), ForceMode.Impulse);
            f.Step();
        }
        ulong hash = 14695981039346656037UL;
        // The raw bits go in, without rounding, so a difference in the last bit of a float, or
        // even 0 against -0, changes the hash.
        void Mix(float v) { hash ^= BitConverter.SingleToUInt32Bits(v); hash *= 1099511628211UL; }
        foreach (var rb in bodies)
        {
            var t = rb.Transform;
            Mix(t.Position.X); Mix(t.Position.Y); Mix(t.Position.Z);
            Mix(t.Rotation.X); Mix(t.Rotation.Y); Mix(t.Rotation.Z); Mix(t.Rotation.W);
            Mix(rb.Velocity.X); Mix(rb.Velocity.Y); Mix(rb.Velocity.Z);
        }
        return hash;
    }

    [Fact]
    public void The_same_scene_gives_the_same_state_every_time()
    {
        var first = RunScene();
        // A second run in the same process shows up state left behind by the first, which the
        // constant alone would not tell apart from changed physics.
        Assert.Equal(first, RunScene());
        Assert.Equal(Golden, first);
    }

    [Fact]
    public void Stepping_on_worker_threads_gives_the_same_state()
        => Assert.Equal(Golden, RunScene(multiThreaded: true));
}
