using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Jitter2;
using Jitter2.Collision;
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
    private const float Dt = Time.FixedStep;

    public enum PileStart { Fresh, Reused }

    [Params(PileStart.Fresh, PileStart.Reused)]
    public PileStart Start;

    [Params(300, 1_000)]
    public int Count { get; set; } = 300;

    /// <summary>Steps per invocation; the check mode runs shorter invocations than the table.</summary>
    public int StepsPerCall { get; set; } = Steps;

    /// <summary>Sums what each step holds (<see cref="Work"/>), to show both sides simulate alike.</summary>
    public bool CountingWork { get; set; }

    /// <summary>
    /// Kind picks the shape in both setups: 0 a box, 1 a sphere, anything else the hull.
    /// </summary>
    private readonly record struct BodyPlan(int Kind, Vector3 Position, Quaternion Rotation, float Mass);

    private BodyPlan[] _pileCache = [];
    private BodyPlan[] Pile => _pileCache.Length == Count ? _pileCache : _pileCache = MakePile(Count);
    private static readonly Vector3[] HullPoints =
    [
        new(-0.3f, -0.25f, -0.25f), new(0.3f, -0.25f, -0.25f), new(0.3f, -0.25f, 0.25f), new(-0.3f, -0.25f, 0.25f),
        new(-0.15f, 0.3f, -0.1f), new(0.15f, 0.3f, -0.1f), new(0.1f, 0.3f, 0.15f), new(-0.1f, 0.3f, 0.15f),
    ];

    private Scene? _scene;
    private PhysicsWorld? _layer;
    private Rigidbody[] _bodies = [];
    private bool _listened;
    private World? _raw;
    private bool _rawListened;
    private RawHooks? _rawHooks;
    private RigidBody[] _rawBodies = [];

    /// <summary>Hears every hook and reads what a game would: the other side, the first point, the impulse.</summary>
    public sealed class Listener : Behaviour
    {
        public int Events;
        public float Sum;

        protected internal override void OnCollisionEnter(Collision collision) => Read(collision);
        protected internal override void OnCollisionStay(Collision collision) => Read(collision);
        protected internal override void OnCollisionExit(Collision collision) => Events++;
        protected internal override void OnTriggerEnter(Collider other) { Events++; TriggerEvents++; }
        protected internal override void OnTriggerStay(Collider other) { Events++; TriggerEvents++; }
        protected internal override void OnTriggerExit(Collider other) { Events++; TriggerEvents++; }
        public int TriggerEvents;

        private void Read(Collision collision)
        {
            Events++;
            Sum += collision.Impulse.Y;
            if (collision.ContactCount > 0) Sum += collision.GetContact(0).Normal.Y;
            if (collision.GameObject.Layer != 0) Sum++;
        }
    }

    private static BodyPlan[] MakePile(int count)
    {
        var random = new Engine.Services.RandomSource(42);
        var plans = new BodyPlan[count];
        for (int i = 0; i < count; i++)
        {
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

    public void SetUpLayer(bool listened)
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
    public void SetUpRaw() => SetUpRaw(listened: false);

    [IterationSetup(Target = nameof(JitterDirectListened))]
    public void SetUpListenedRaw() => SetUpRaw(listened: true);

    public void SetUpRaw(bool listened)
    {
        if (Start == PileStart.Reused && _raw is not null && _rawListened == listened)
        {
            for (int i = 0; i < Count; i++)
            {
                var b = _rawBodies[i];
                var s = Pile[i];
                b.Position = new JVector(s.Position.X, s.Position.Y, s.Position.Z);
                b.Orientation = new JQuaternion(s.Rotation.X, s.Rotation.Y, s.Rotation.Z, s.Rotation.W);
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                b.SetActivationState(true);
            }
            return;
        }
        CleanUpRawNow();
        _rawListened = listened;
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
        _rawHooks = listened ? new RawHooks(_raw) : null;
        if (listened)
            foreach (float y in (float[])[1.5f, 4.5f])
            {
                var slab = _raw.CreateRigidBody();
                var box = new BoxShape(8, 0.4f, 8);
                slab.AddShape(box);
                slab.Position = new JVector(0, y, 0);
                slab.MotionType = MotionType.Static;
                _rawHooks!.AddTrigger(box);
            }
        _rawBodies = new RigidBody[Count];
        for (int i = 0; i < Count; i++)
        {
            var s = Pile[i];
            var b = _rawBodies[i] = _raw.CreateRigidBody();
            RigidBodyShape shape = s.Kind switch
            {
                0 => new BoxShape(0.8f, 0.5f, 0.6f),
                1 => new SphereShape(0.35f),
                // The layer's own hull, as a mesh collider builds it, so both sides collide the same shape.
                _ => new ColliderHullShape(null!, hullPoints),
            };
            if (shape is ColliderHullShape hull)
            {
                hull.CalculateMassInertia(out _, out var com, out _);
                hull.Shift = -com;
            }
            b.AddShape(shape);
            _rawHooks?.Listen(b);
            b.Position = new JVector(s.Position.X, s.Position.Y, s.Position.Z);
            b.Orientation = new JQuaternion(s.Rotation.X, s.Rotation.Y, s.Rotation.Z, s.Rotation.W);
            b.SetMassInertia(s.Mass);
            b.Friction = 0.6f;
            b.Damping = (0f, 0.05f * Dt);
            b.DeactivationThreshold = (settings.SleepAngularSpeed, settings.SleepSpeed);
            b.DeactivationTime = TimeSpan.FromSeconds(settings.SleepDelay);
        }
    }

    [IterationCleanup(Targets = [nameof(JitterDirect), nameof(JitterDirectListened)])]
    public void CleanUpRaw()
    {
        if (Start == PileStart.Fresh) CleanUpRawNow();
    }

    private void CleanUpRawNow()
    {
        _raw?.Dispose();
        _raw = null;
        _rawHooks = null;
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

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps, Description = "Jitter2 directly, per step")]
    public void JitterDirect() => StepRaw();

    [Benchmark(OperationsPerInvoke = Steps, Description = "Jitter2 directly, like listeners and triggers, per step")]
    public void JitterDirectListened() => StepRaw();

    private long _awakeSteps, _arbiterSteps;

    /// <summary>What the last run's steps held, summed over them: awake bodies and live contacts.</summary>
    public string Work() => $"{_awakeSteps} awake body-steps, {_arbiterSteps} contact-steps, {_pairSteps} pair-steps, {_proxies} proxies, hash {_hashSize}, {(_rawHooks is { } h ? h.Events + h.TriggerEvents * 1_000_000L : _bodies.Sum(b => (long)(b.GetComponent<Listener>()?.Events ?? 0) + (b.GetComponent<Listener>()?.TriggerEvents ?? 0) * 1_000_000L))} events (millions: trigger events)";

    private void CountWork(World world)
    {
        foreach (var b in world.RigidBodies) if (b.IsActive && b.MotionType == MotionType.Dynamic) _awakeSteps++;
        _arbiterSteps += world.RawData.ActiveContacts.Length;
        _pairSteps += world.DynamicTree.HashSetInfo.Item2;
        _proxies = world.DynamicTree.Proxies.Count;
        _hashSize = world.DynamicTree.HashSetInfo.Item1;
    }
    private long _pairSteps, _proxies, _hashSize;

    public void StepRaw()
    {
        var world = _raw!;
        var hooks = _rawHooks;
        for (int i = 0; i < StepsPerCall; i++)
        {
            world.Step(Dt, false);
            if (CountingWork) CountWork(world);
            hooks?.AfterStep();
            ReadPoses();
        }
    }

    private JVector[] _poses = [];
    private JQuaternion[] _turns = [];

    /// <summary>What any game on the library does after a step to draw it: the awake bodies' poses read out.</summary>
    private void ReadPoses()
    {
        if (_poses.Length != _rawBodies.Length)
        {
            _poses = new JVector[_rawBodies.Length];
            _turns = new JQuaternion[_rawBodies.Length];
        }
        for (int i = 0; i < _rawBodies.Length; i++)
        {
            var b = _rawBodies[i];
            if (!b.IsActive) continue;
            _poses[i] = b.Position;
            _turns[i] = b.Orientation;
        }
    }

    [Benchmark(OperationsPerInvoke = Steps, Description = "Engine physics layer, per step")]
    public void EngineLayer() => StepLayer();

    [Benchmark(OperationsPerInvoke = Steps, Description = "Engine layer, every hook heard, per step")]
    public void EngineLayerListened() => StepLayer();

    /// <summary>Ticks spent per phase by <see cref="StepLayerTimed"/> and <see cref="StepRawTimed"/>.</summary>
    public readonly long[] PhaseTicks = new long[8];
    public static readonly string[] LayerPhases = ["push", "library step", "triggers", "contacts", "pull", "dispatch"];
    public static readonly string[] RawPhases = ["library step", "hooks", "poses"];

    // The thread's own CPU time, in nanoseconds: on a machine shared by many, waits for a core stay out of the phases.
    private static long Now() => (long)(global::Bench.Shared.ThreadCpu.NowMs() * 1e6);

    /// <summary><see cref="StepLayer"/> with each phase of the step timed apart.</summary>
    public void StepLayerTimed()
    {
        var layer = _layer!;
        var t = PhaseTicks;
        for (int i = 0; i < StepsPerCall; i++)
        {
            long a = Now();
            layer.PushTransforms();
            long b = Now();
            layer.Jitter.Step(Dt, false);
            long c = Now();
            layer.Triggers.Update(layer.Registry.Triggers);
            long d = Now();
            layer.Contacts.Collect();
            long e = Now();
            layer.PullTransforms();
            long f = Now();
            layer.DispatchCallbacks();
            long g = Now();
            t[0] += b - a; t[1] += c - b; t[2] += d - c; t[3] += e - d; t[4] += f - e; t[5] += g - f;
        }
    }

    /// <summary><see cref="StepRaw"/> with each phase of the step timed apart.</summary>
    public void StepRawTimed()
    {
        var world = _raw!;
        var hooks = _rawHooks;
        var t = PhaseTicks;
        for (int i = 0; i < StepsPerCall; i++)
        {
            long a = Now();
            world.Step(Dt, false);
            long b = Now();
            hooks?.AfterStep();
            long c = Now();
            ReadPoses();
            long d = Now();
            t[0] += b - a; t[1] += c - b; t[2] += d - c;
        }
    }

    /// <summary>A hash of every body's pose and of what the listeners heard.</summary>
    public string Fingerprint()
    {
        ulong hash = 14695981039346656037;
        void Add(float v) => hash = (hash ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211;
        long events = 0;
        double sum = 0;
        foreach (var b in _bodies)
        {
            var p = b.Transform.Position;
            var q = b.Transform.Rotation;
            Add(p.X); Add(p.Y); Add(p.Z); Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
            if (b.GetComponent<Listener>() is { } l) { events += l.Events; sum += l.Sum; }
        }
        return $"poses {hash:x16} events {events} sum {sum:R}";
    }

    public void StepLayer()
    {
        IPhysicsSystem physics = _layer!;
        for (int i = 0; i < StepsPerCall; i++)
        {
            physics.PushTransforms();
            physics.Step(Dt);
            physics.PullTransforms();
            physics.DispatchCallbacks();
            if (CountingWork) CountWork(_layer!.Jitter);
        }
    }
}

/// <summary>
/// What the layer does for a game that hears every hook, done by hand on a raw world: contact begins and ends heard
/// on every body, every lasting contact of an awake body read after each step (its points' summed impulse and first
/// normal), and the trigger slabs kept out of the solve by a broad-phase filter, their overlaps found after each step
/// by a tree query and an overlap test, with enters, stays and exits tracked per pair.
/// </summary>
internal sealed class RawHooks : IBroadPhaseFilter
{
    private readonly World _world;
    private readonly HashSet<Arbiter> _touching = [];
    private readonly List<RigidBodyShape> _triggers = [];
    private readonly HashSet<RigidBodyShape> _triggerSet = [];
    private readonly Dictionary<(ulong, ulong), long> _overlaps = [];
    private readonly List<(ulong, ulong)> _leaving = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private long _pass;
    public int Events, TriggerEvents;
    public float Sum;

    public RawHooks(World world)
    {
        _world = world;
        world.BroadPhaseFilter = this;
    }

    public void AddTrigger(RigidBodyShape shape)
    {
        _triggers.Add(shape);
        _triggerSet.Add(shape);
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        _triggerSet.Count == 0 || !(proxyA is RigidBodyShape a && _triggerSet.Contains(a)) && !(proxyB is RigidBodyShape b && _triggerSet.Contains(b));

    public void Listen(RigidBody body)
    {
        body.BeginCollide += a => Begin(body, a);
        body.EndCollide += a => End(body, a);
    }

    private void Begin(RigidBody self, Arbiter arb)
    {
        if (!ReferenceEquals(arb.Body1, self)) return;
        _touching.Add(arb);
        Read(arb);
    }

    private void End(RigidBody self, Arbiter arb)
    {
        if (!ReferenceEquals(arb.Body1, self)) return;
        if (_touching.Remove(arb)) Events++;
    }

    public void AfterStep()
    {
        foreach (var arb in _touching)
            if (arb.Body1.IsActive || arb.Body2.IsActive) Read(arb);
        _pass++;
        foreach (var trigger in _triggers)
        {
            var body = trigger.RigidBody!;
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, trigger.WorldBoundingBox);
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape other || ReferenceEquals(other, trigger) || other.RigidBody is not { } otherBody) continue;
                if (otherBody.MotionType == MotionType.Static) continue;
                if (!NarrowPhase.Overlap(trigger, other, body.Orientation, otherBody.Orientation, body.Position, otherBody.Position)) continue;
                var key = (trigger.ShapeId, other.ShapeId);
                Events++;
                TriggerEvents++;
                _overlaps[key] = _pass;
            }
        }
        _leaving.Clear();
        foreach (var (key, seen) in _overlaps) if (seen != _pass) _leaving.Add(key);
        foreach (var key in _leaving) { _overlaps.Remove(key); Events++; TriggerEvents++; }
    }

    private void Read(Arbiter arb)
    {
        Events++;
        ref var cd = ref arb.Handle.Data;
        var sum = JVector.Zero;
        if ((cd.UsageMask & 1u) != 0) sum += cd.Contact0.Normal * cd.Contact0.Impulse;
        if ((cd.UsageMask & 2u) != 0) sum += cd.Contact1.Normal * cd.Contact1.Impulse;
        if ((cd.UsageMask & 4u) != 0) sum += cd.Contact2.Normal * cd.Contact2.Impulse;
        if ((cd.UsageMask & 8u) != 0) sum += cd.Contact3.Normal * cd.Contact3.Impulse;
        Sum += sum.Y;
        if (cd.UsageMask != 0) Sum += cd.Contact0.Normal.Y;
    }
}
