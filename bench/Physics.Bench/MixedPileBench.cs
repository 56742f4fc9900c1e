/*
 * Compares the cost of a physics step through the engine's layer with that of Jitter2 alone, on
 * one precomputed pile. BenchmarkDotNet runs the setup that targets a benchmark, then the
 * benchmark, then its cleanup; the setups leave the world in fields that the step loops read.
 * Fresh runs tear the world down after each iteration, while reused runs keep it and only put the
 * bodies back. The sides are comparable only while shapes, masses and settings match, so a change
 * to one setup belongs in the other too.
 */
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
/// damping and sleep tuning). Each invocation runs the pile for <see cref="Steps"/> steps: the fall, the impacts and
/// the settling.
/// </summary>
/// <remarks>
/// The listened run puts a behaviour with every collision and trigger hook on each of the 300 bodies and adds two
/// trigger slabs the pile falls through, so the event path (enters, stays with their points and impulses, exits,
/// trigger overlaps) runs for every contact. <see cref="PileStart.Fresh"/> builds a new world for each invocation, so
/// the library's first growth is in the figure; <see cref="PileStart.Reused"/> puts the same bodies back at the top of
/// one world each time, which is how a running game steps: its allocation is the steady state's.
/// </remarks>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20)]
[MemoryDiagnoser]
public class MixedPileBench
{
    public const int Steps = 200;
    private const int Count = 300;
    private const float Dt = Time.FixedStep;

    public enum PileStart { Fresh, Reused }

    [Params(PileStart.Fresh, PileStart.Reused)]
    public PileStart Start;

    /// <summary>
    /// Kind picks the shape in both setups: 0 a box, 1 a sphere, anything else the hull.
    /// </summary>
    private readonly record struct BodyPlan(int Kind, Vector3 Position, Quaternion Rotation, float Mass);

    /// <summary>
    /// Static initialisers run in textual order, so MakePile runs before HullPoints is assigned and
    /// must not read it.
    /// </summary>
    private static readonly BodyPlan[] Pile = MakePile();
    private static readonly Vector3[] HullPoints =
    [
        new(-0.3f, -0.25f, -0.25f), new(0.3f, -0.25f, -0.25f), new(0.3f, -0.25f, 0.25f), new(-0.3f, -0.25f, 0.25f),
        new(-0.15f, 0.3f, -0.1f), new(0.15f, 0.3f, -0.1f), new(0.1f, 0.3f, 0.15f), new(-0.1f, 0.3f, 0.15f),
    ];

    private Scene? _scene;
    private PhysicsWorld? _layer;
    private Rigidbody[] _bodies = [];
    /// <summary>
    /// Which variant the kept scene was built for. A scene without slabs and listeners cannot serve
    /// the listened run, so a mismatch forces a rebuild.
    /// </summary>
    private bool _listened;
    private World? _raw;
    private RigidBody[] _rawBodies = [];

    /// <summary>Hears every hook and reads what a game would: the other side, the first point, the impulse.</summary>
    public sealed class Listener : Behaviour
    {
        public int Events;
        public float Sum;

        protected override void OnCollisionEnter(Collision collision) => Read(collision);
        protected override void OnCollisionStay(Collision collision) => Read(collision);
        protected override void OnCollisionExit(Collision collision) => Events++;
        protected override void OnTriggerEnter(Collider other) => Events++;
        protected override void OnTriggerStay(Collider other) => Events++;
        protected override void OnTriggerExit(Collider other) => Events++;

        private void Read(Collision collision)
        {
            Events++;
            Sum += collision.Impulse.Y;
            if (collision.ContactCount > 0) Sum += collision.GetContact(0).Normal.Y;
            if (collision.GameObject.Layer != 0) Sum++;
        }
    }

    private static BodyPlan[] MakePile()
    {
        // The fixed seed keeps the pile the same from run to run. The draws go x, z, yaw, pitch,
        // roll for each body, and adding or moving one changes the pile.
        var random = new Engine.Services.RandomSource(42);
        var plans = new BodyPlan[Count];
        for (int i = 0; i < Count; i++)
        {
            // Layers of 6 by 6 stand one unit apart: 300 bodies fill eight and put 12 in a ninth.
            // Body 299 has layer 8 and cell 11, so before the jitter it stands at x 2.75, y 8.6, z
            // -1.65. The lowest centres, at 0.6, clear the floor however a body is turned, as the
            // box's half diagonal is about 0.56.
            int layer = i / 36, cell = i % 36;
            var p = new Vector3((cell % 6 - 2.5f) * 1.1f + random.Range(-0.1f, 0.1f), 0.6f + layer * 1.0f, (cell / 6 - 2.5f) * 1.1f + random.Range(-0.1f, 0.1f));
            var q = Quaternion.CreateFromYawPitchRoll(random.Range(0f, 6f), random.Range(0f, 6f), random.Range(0f, 6f));
            plans[i] = new BodyPlan(i % 3, p, q, 0.5f + i % 3);
        }
        return plans;
    }

    /// <summary>
    /// With an iteration setup BenchmarkDotNet runs one invocation per iteration by default, so
    /// each run of the steps starts from a pile just placed.
    /// </summary>
    [IterationSetup(Target = nameof(EngineLayer))]
    public void SetUpLayer() => SetUpLayer(listened: false);

    [IterationSetup(Target = nameof(EngineLayerListened))]
    public void SetUpListenedLayer() => SetUpLayer(listened: true);

    private void SetUpLayer(bool listened)
    {
        if (Start == PileStart.Reused && _scene is not null && _listened == listened)
        {
            for (int i = 0; i < Count; i++)
            {
                _bodies[i].Transform.SetPositionAndRotation(Pile[i].Position, Pile[i].Rotation);
                _bodies[i].Velocity = Vector3.Zero;
                _bodies[i].AngularVelocity = Vector3.Zero;
            }
            return;
        }
        CleanUpLayerNow();
        _listened = listened;
        _scene = new Scene();
        _layer = PhysicsWorld.Install(_scene);
        var floor = _scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        if (listened)
            foreach (float y in (float[])[1.5f, 4.5f])
            {
                // The slabs span y 1.3 to 1.7 and 4.3 to 4.7, and reach 4 units from the axis
                // where the body centres reach at most 2.85. The layers centred at 1.6 and 4.6
                // start inside them.
                var slab = _scene.CreateObject("Slab");
                slab.Transform.Position = new Vector3(0, y, 0);
                var trigger = slab.AddComponent<BoxCollider>();
                trigger.Size = new Vector3(8, 0.4f, 8);
                trigger.IsTrigger = true;
            }
        var hull = new Mesh("hull") { Vertices = HullPoints };
        _bodies = new Rigidbody[Count];
        for (int i = 0; i < Count; i++)
        {
            var s = Pile[i];
            var go = _scene.CreateObject("Body");
            go.Transform.SetPositionAndRotation(s.Position, s.Rotation);
            switch (s.Kind)
            {
                case 0: go.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.5f, 0.6f); break;
                case 1: go.AddComponent<SphereCollider>().Radius = 0.35f; break;
                default: go.AddComponent<MeshCollider>().Mesh = hull; break;
            }
            _bodies[i] = go.AddComponent<Rigidbody>();
            _bodies[i].Mass = s.Mass;
            if (listened) go.AddComponent<Listener>();
        }
    }

    [IterationCleanup(Targets = [nameof(EngineLayer), nameof(EngineLayerListened)])]
    public void CleanUpLayer()
    {
        if (Start == PileStart.Fresh) CleanUpLayerNow();
    }

    private void CleanUpLayerNow()
    {
        _scene?.Clear();
        _layer?.Dispose();
        _scene = null;
        _layer = null;
    }

    [IterationSetup(Target = nameof(JitterDirect))]
    public void SetUpRaw()
    {
        if (Start == PileStart.Reused && _raw is not null)
        {
            for (int i = 0; i < Count; i++)
            {
                var b = _rawBodies[i];
                var s = Pile[i];
                b.Position = new JVector(s.Position.X, s.Position.Y, s.Position.Z);
                b.Orientation = new JQuaternion(s.Rotation.X, s.Rotation.Y, s.Rotation.Z, s.Rotation.W);
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                // A body that came to rest may have been put to sleep, and would then hang at its
                // start position instead of falling.
                b.SetActivationState(true);
            }
            return;
        }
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
        // The layer's setup sets no friction, damping or sleep values, so it runs on the engine's
        // defaults; the figures written out here have to follow those defaults for the comparison
        // to hold.
        floor.Friction = 0.6f;
        var hullPoints = HullPoints.Select(p => new JVector(p.X, p.Y, p.Z)).ToArray();
        _rawBodies = new RigidBody[Count];
        for (int i = 0; i < Count; i++)
        {
            var s = Pile[i];
            var b = _rawBodies[i] = _raw.CreateRigidBody();
            RigidBodyShape shape = s.Kind switch
            {
                0 => new BoxShape(0.8f, 0.5f, 0.6f),
                1 => new SphereShape(0.35f),
                _ => new PointCloudShape(hullPoints),
            };
            if (shape is PointCloudShape pc)
            {
                // Jitter2 takes a body's position as its centre of mass. The hull's wider base
                // puts its centre off the origin, so the points are shifted back by that offset;
                // otherwise the body would turn about the wrong point.
                pc.CalculateMassInertia(out _, out var com, out _);
                pc.Shift = -com;
            }
            b.AddShape(shape);
            b.Position = new JVector(s.Position.X, s.Position.Y, s.Position.Z);
            b.Orientation = new JQuaternion(s.Rotation.X, s.Rotation.Y, s.Rotation.Z, s.Rotation.W);
            // Adding a shape recomputes the body's mass from the shape, so the planned mass has to
            // be set afterwards.
            b.SetMassInertia(s.Mass);
            b.Friction = 0.6f;
            // The pair is linear, then angular: no linear damping, and an angular rate of 0.05
            // scaled by the step length.
            b.Damping = (0f, 0.05f * Dt);
            b.DeactivationThreshold = (settings.SleepAngularSpeed, settings.SleepSpeed);
            b.DeactivationTime = TimeSpan.FromSeconds(settings.SleepDelay);
        }
    }

    [IterationCleanup(Target = nameof(JitterDirect))]
    public void CleanUpRaw()
    {
        if (Start == PileStart.Fresh) CleanUpRawNow();
    }

    private void CleanUpRawNow()
    {
        _raw?.Dispose();
        _raw = null;
    }

    /// <summary>
    /// Reused worlds outlive the iteration cleanups and are released here; after fresh runs both
    /// calls find nothing left to do.
    /// </summary>
    [GlobalCleanup]
    public void CleanUp()
    {
        CleanUpLayerNow();
        CleanUpRawNow();
    }

    /// <summary>
    /// The reported time and allocation are divided by the 200 steps, so an invocation of 100 ms
    /// shows as 0.5 ms.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Steps, Description = "Jitter2 directly, per step")]
    public void JitterDirect()
    {
        var world = _raw!;
        for (int i = 0; i < Steps; i++) world.Step(Dt, false);
    }

    [Benchmark(OperationsPerInvoke = Steps, Description = "Engine physics layer, per step")]
    public void EngineLayer() => StepLayer();

    [Benchmark(OperationsPerInvoke = Steps, Description = "Engine layer, every hook heard, per step")]
    public void EngineLayerListened() => StepLayer();

    private void StepLayer()
    {
        IPhysicsSystem physics = _layer!;
        for (int i = 0; i < Steps; i++)
        {
            // Transforms go in before the solve and come out after it, so the positions a reused
            // setup writes to them take effect in the first step. Hooks are dispatched last, when
            // the solve is over and the transforms have been updated.
            physics.PushTransforms();
            physics.Step(Dt);
            physics.PullTransforms();
            physics.DispatchCallbacks();
        }
    }
}
