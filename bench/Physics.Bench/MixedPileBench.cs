using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Physics.Bench;

/// <summary>
/// The same pile of 300 boxes, spheres and hulls dropped on a floor, stepped through the engine's physics layer and
/// through Jitter2 directly with the same settings (two substeps, deterministic solve, one thread, same friction and
/// damping and sleep tuning). Each invocation is a fresh pile run for <see cref="Steps"/> steps: the fall, the impacts and the settling.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20)]
[MemoryDiagnoser]
public class MixedPileBench
{
    public const int Steps = 200;
    private const int Count = 300;
    private const float Dt = Time.FixedStep;

    private readonly record struct BodyPlan(int Kind, Vector3 Position, Quaternion Rotation, float Mass);

    private static readonly BodyPlan[] Pile = MakePile();
    private static readonly Vector3[] HullPoints =
    [
        new(-0.3f, -0.25f, -0.25f), new(0.3f, -0.25f, -0.25f), new(0.3f, -0.25f, 0.25f), new(-0.3f, -0.25f, 0.25f),
        new(-0.15f, 0.3f, -0.1f), new(0.15f, 0.3f, -0.1f), new(0.1f, 0.3f, 0.15f), new(-0.1f, 0.3f, 0.15f),
    ];

    private Scene? _scene;
    private PhysicsWorld? _layer;
    private World? _raw;

    private static BodyPlan[] MakePile()
    {
        var random = new Engine.Services.RandomSource(42);
        var plans = new BodyPlan[Count];
        for (int i = 0; i < Count; i++)
        {
            int layer = i / 36, cell = i % 36;
            var p = new Vector3((cell % 6 - 2.5f) * 1.1f + random.Range(-0.1f, 0.1f), 0.6f + layer * 1.0f, (cell / 6 - 2.5f) * 1.1f + random.Range(-0.1f, 0.1f));
            var q = Quaternion.CreateFromYawPitchRoll(random.Range(0f, 6f), random.Range(0f, 6f), random.Range(0f, 6f));
            plans[i] = new BodyPlan(i % 3, p, q, 0.5f + i % 3);
        }
        return plans;
    }

    [IterationSetup(Target = nameof(EngineLayer))]
    public void SetUpLayer()
    {
        _scene = new Scene();
        _layer = PhysicsWorld.Install(_scene);
        var floor = _scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var hull = new Mesh("hull") { Vertices = HullPoints };
        foreach (var s in Pile)
        {
            var go = _scene.CreateObject("Body");
            go.Transform.SetPositionAndRotation(s.Position, s.Rotation);
            switch (s.Kind)
            {
                case 0: go.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.5f, 0.6f); break;
                case 1: go.AddComponent<SphereCollider>().Radius = 0.35f; break;
                default: go.AddComponent<MeshCollider>().Mesh = hull; break;
            }
            go.AddComponent<Rigidbody>().Mass = s.Mass;
        }
    }

    [IterationCleanup(Target = nameof(EngineLayer))]
    public void CleanUpLayer()
    {
        _scene!.Clear();
        _layer!.Dispose();
    }

    [IterationSetup(Target = nameof(JitterDirect))]
    public void SetUpRaw()
    {
        var settings = new PhysicsSettings();
        _raw = new World
        {
            SubstepCount = settings.SubstepCount,
            SolverIterations = (settings.SolverIterations, settings.RelaxationIterations),
            SolveMode = SolveMode.Deterministic,
        };
        var floor = _raw.CreateRigidBody();
        floor.AddShape(new BoxShape(40, 1, 40));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        floor.Friction = 0.6f;
        var hullPoints = HullPoints.Select(p => new JVector(p.X, p.Y, p.Z)).ToArray();
        foreach (var s in Pile)
        {
            var b = _raw.CreateRigidBody();
            RigidBodyShape shape = s.Kind switch
            {
                0 => new BoxShape(0.8f, 0.5f, 0.6f),
                1 => new SphereShape(0.35f),
                _ => new PointCloudShape(hullPoints),
            };
            if (shape is PointCloudShape pc)
            {
                pc.CalculateMassInertia(out _, out var com, out _);
                pc.Shift = -com;
            }
            b.AddShape(shape);
            b.Position = new JVector(s.Position.X, s.Position.Y, s.Position.Z);
            b.Orientation = new JQuaternion(s.Rotation.X, s.Rotation.Y, s.Rotation.Z, s.Rotation.W);
            b.SetMassInertia(s.Mass);
            b.Friction = 0.6f;
            b.Damping = (0f, 0.05f * Dt);
            b.DeactivationThreshold = (settings.SleepAngularSpeed, settings.SleepSpeed);
            b.DeactivationTime = TimeSpan.FromSeconds(settings.SleepDelay);
        }
    }

    [IterationCleanup(Target = nameof(JitterDirect))]
    public void CleanUpRaw() => _raw!.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps, Description = "Jitter2 directly, per step")]
    public void JitterDirect()
    {
        var world = _raw!;
        for (int i = 0; i < Steps; i++) world.Step(Dt, false);
    }

    [Benchmark(OperationsPerInvoke = Steps, Description = "Engine physics layer, per step")]
    public void EngineLayer()
    {
        IPhysicsSystem physics = _layer!;
        for (int i = 0; i < Steps; i++)
        {
            physics.PushTransforms();
            physics.Step(Dt);
            physics.PullTransforms();
            physics.DispatchCallbacks();
        }
    }
}
