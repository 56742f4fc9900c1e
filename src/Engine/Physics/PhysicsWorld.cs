using System.Numerics;
using Jitter2;

namespace Engine.Physics;

/// <summary>
/// The rigid-body simulation of one scene, over the Jitter2 library.
/// </summary>
/// <remarks>
/// Installed on a scene by its host (<see cref="Install"/>); the scene's <see cref="Loop"/> then drives it once per fixed
/// step: <see cref="PushTransforms"/> (what code changed goes to the bodies and static colliders) → <see cref="Step"/>
/// (the solve, then trigger overlaps and contact events) → <see cref="PullTransforms"/> (moving bodies write their poses
/// back) → <see cref="DispatchCallbacks"/> (the collision and trigger hooks of that step). Bodies, colliders and joints
/// register themselves while they are enabled on active objects of the scene; the world keeps their live state in
/// records of its own, so components hold only what was authored. Everything runs on the main thread; with
/// <see cref="PhysicsSettings.MultiThreaded"/> only the solve itself uses worker threads.
/// </remarks>
public sealed class PhysicsWorld : IPhysicsSystem, IDisposable
{
    /// <summary>All layers, for the layer masks of the queries.</summary>
    internal const int AllLayers = ~0;

    private readonly World _world;
    private readonly Scene _scene;
    private readonly CallbackQueue _callbacks;
    private readonly Waker _waker;
    private readonly CollisionRules _rules;
    private readonly TriggerTracker _triggers;
    private readonly SceneQueries _queries;
    private bool _disposed;

    private PhysicsWorld(Scene scene, PhysicsSettings settings)
    {
        _scene = scene;
        Settings = settings;
        _world = new World
        {
            Gravity = settings.Gravity.ToJ(),
            SubstepCount = Math.Max(1, settings.SubstepCount),
            SolverIterations = (Math.Max(1, settings.SolverIterations), Math.Max(0, settings.RelaxationIterations)),
            SolveMode = settings.Deterministic ? SolveMode.Deterministic : SolveMode.Regular,
        };
        _callbacks = new CallbackQueue(scene);
        _waker = new Waker(_world);
        _rules = new CollisionRules();
        _world.BroadPhaseFilter = _rules;
        _triggers = new TriggerTracker(_world, _rules, _callbacks);
        Contacts = new ContactTracker(_world, _callbacks, _rules, _triggers);
        _queries = new SceneQueries(_world);
        Shapes = new ShapeBuilder(_world, Contacts, _waker);
        Joints = new JointSet(this, _world, _rules, Contacts);
        Registry = new BodyRegistry(this, _world, settings, Shapes, Contacts, Joints, _rules, _waker);
        Sync = new TransformSync(_world, scene.Time, settings, Registry, Shapes, Contacts, _waker);
    }

    /// <summary>
    /// Builds a small world of its own (a floor, boxes, a sphere, a hinge, a ball socket and a weld) and steps it a few
    /// times, then drops it: the physics engine's first world and first steps compile much of its code, which a spare
    /// thread can do while the program's window opens instead of the main thread while the player waits. Touches no
    /// scene; safe alongside a real world.
    /// </summary>
    public static void WarmUp()
    {
        var world = new World { SubstepCount = 2 };
        var floor = world.CreateRigidBody();
        floor.AddShape(new Jitter2.Collision.Shapes.BoxShape(20, 1, 20));
        floor.MotionType = Jitter2.Dynamics.MotionType.Static;
        var previous = floor;
        for (int i = 0; i < 4; i++)
        {
            var body = world.CreateRigidBody();
            body.AddShape(i == 3 ? new Jitter2.Collision.Shapes.SphereShape(0.5f) : new Jitter2.Collision.Shapes.BoxShape(1));
            body.Position = new Jitter2.LinearMath.JVector(0, 1 + i * 1.1f, 0);
            var anchor = new Jitter2.LinearMath.JVector(0, 0.5f + i * 1.1f, 0);
            switch (i)
            {
                case 1:
                    new Jitter2.Dynamics.Constraints.HingeJoint(world, previous, body, anchor, Jitter2.LinearMath.JVector.UnitZ,
                            Jitter2.Dynamics.Constraints.AngularLimit.Full, Jitter2.Dynamics.Constraints.JointDrive.None); break;
                case 2: world.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(previous, body).Initialize(anchor); break;
                case 3: _ = new Jitter2.Dynamics.Constraints.WeldJoint(world, previous, body, anchor); break;
            }
            previous = body;
        }
        for (int i = 0; i < 4; i++) world.Step(1 / 60f, multiThread: false);
        world.Clear();
    }

    /// <summary>
    /// Gives <paramref name="scene"/> a physics world and registers the bodies, colliders and joints already active in
    /// it. The scene owns the world from then on; its host disposes it with the scene.
    /// </summary>
    /// <param name="scene">The scene to simulate; from then on its loop drives the world.</param>
    /// <param name="settings">The tuning, fixed for the world's life; the defaults when null.</param>
    /// <exception cref="InvalidOperationException">The scene already has a physics system.</exception>
    public static PhysicsWorld Install(Scene scene, PhysicsSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Physics is not null)
            throw new InvalidOperationException($"Scene '{scene.Name}' already has a physics system; dispose it and clear Scene.Physics first.");
        var world = new PhysicsWorld(scene, settings ?? new PhysicsSettings());
        scene.Physics = world;
        world.AdoptScene();
        return world;
    }

    /// <summary>The physics world of <paramref name="scene"/>, or null when it has none.</summary>
    internal static PhysicsWorld? Of(Scene? scene) => scene?.Physics as PhysicsWorld;

    internal Scene Scene => _scene;

    /// <summary>The tuning the world was installed with.</summary>
    internal PhysicsSettings Settings { get; }

    /// <summary>Gravity in m/s², world space; a change acts from the next step on.</summary>
    internal Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Rigid bodies in the simulation; what a program's stats report, so that leaked bodies show.</summary>
    public int BodyCount => Registry.Bodies.Count;

    /// <summary>Colliders in the simulation (static ones and those of bodies).</summary>
    public int ColliderCount => Registry.Colliders.Count;

    /// <summary>Joints in effect.</summary>
    internal int JointCount => Joints.ConnectedCount;

    internal World Jitter => _world;

    /// <summary>Bytes the library allocated on this thread inside its steps so far: its pools of contacts and islands
    /// grow when a step sets a new peak. Tests tell the engine's own allocations apart with it.</summary>
    public long LibraryAllocatedBytes { get; private set; }
    internal BodyRegistry Registry { get; }
    internal ShapeBuilder Shapes { get; }
    internal ContactTracker Contacts { get; }
    internal TransformSync Sync { get; }
    internal JointSet Joints { get; }

    // ---- the fixed step --------------------------------------------------------------------------------------

    /// <summary>
    /// Hands what code changed since the last step to the simulation: moved transforms (dynamic bodies and static
    /// colliders are put there, kinematic bodies get the velocity of the motion), re-parented colliders, changed
    /// scales, meshes, layers and materials.
    /// </summary>
    public void PushTransforms()
    {
        if (_disposed) return;
        Sync.Push();
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds, then finds the trigger overlaps and the
    /// contact events of the step.</summary>
    /// <exception cref="ObjectDisposedException">The world was disposed.</exception>
    public void Step(float dt)
    {
        CheckAlive();
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(dt, Settings.MultiThreaded);
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _triggers.Update(Registry.Colliders);
        Contacts.Collect();
    }

    /// <summary>Writes the poses of awake dynamic bodies (and of kinematic bodies moved to a target) to their transforms.</summary>
    public void PullTransforms()
    {
        if (_disposed) return;
        Sync.Pull();
    }

    /// <summary>
    /// Delivers the collision and trigger hooks of the last step (and the exits of contacts that ended when a collider
    /// left), trigger hooks first, to the enabled behaviours of each collider's object and of its rigid body's object.
    /// Hooks may change the scene freely: what they remove is not told anything more.
    /// </summary>
    public void DispatchCallbacks() => _callbacks.Deliver();

    /// <summary>Every kinematic body's motion starts again from its transform on the new step clock; with
    /// <paramref name="placeKinematicBodies"/> it is put there at rest.</summary>
    public void RestartClock(bool placeKinematicBodies)
    {
        if (!_disposed) Sync.RestartClock(placeKinematicBodies);
    }

    // ---- queries ---------------------------------------------------------------------------------------------

    /// <summary>Casts a ray; true with the nearest hit. Sees the poses of the last step (and colliders added since).</summary>
    /// <param name="origin">World space.</param>
    /// <param name="direction">Any length but zero.</param>
    /// <param name="hit">The nearest hit; default when there is none.</param>
    /// <param name="maxDistance">In metres along the ray.</param>
    /// <param name="layerMask">Bit <c>n</c> set: colliders on layer <c>n</c> are hit.</param>
    /// <param name="hitTriggers">Whether triggers are hit too.</param>
    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true)
    {
        CheckAlive();
        return _queries.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);
    }

    /// <summary>Every collider a ray passes through, nearest first; parameters as in <see cref="Raycast"/>.</summary>
    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true)
    {
        CheckAlive();
        return _queries.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers);
    }

    /// <summary>
    /// Sweeps a box of <paramref name="halfExtents"/> turned by <paramref name="orientation"/> from
    /// <paramref name="center"/> along <paramref name="direction"/> and returns every collider on its path, nearest
    /// first. Colliders the box overlaps at the start come back with distance 0. Other parameters as in <see cref="Raycast"/>.
    /// </summary>
    internal RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        CheckAlive();
        return _queries.BoxCastAll(center, halfExtents, direction, orientation, maxDistance, layerMask, hitTriggers);
    }

    // ---- collision rules -------------------------------------------------------------------------------------

    /// <summary>Makes two colliders pass through each other (or collide again). Existing contacts end at once. The rule
    /// lasts while the colliders exist, also while they are disabled.</summary>
    internal void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        _rules.SetIgnored(a, b, ignore);
        var sa = StateIn(a);
        var sb = StateIn(b);
        if (ignore)
        {
            if (sa is not null && sb is not null) Contacts.EndBetween(sa, sb);
        }
        else
        {
            if (sa is not null) _waker.WakeBodyOf(sa);
            if (sb is not null) _waker.WakeBodyOf(sb);
        }
    }

    /// <summary>Whether <see cref="IgnoreCollision"/> keeps the two colliders apart.</summary>
    internal bool GetIgnoreCollision(Collider a, Collider b) => _rules.IsIgnored(a, b);

    /// <summary>Makes colliders on layers <paramref name="layerA"/> and <paramref name="layerB"/> (0 to 31) pass through
    /// each other (or collide again). Existing contacts end at once.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer is not 0 to 31.</exception>
    internal void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        _rules.SetLayersIgnored(layerA, layerB, ignore);
        if (ignore) Contacts.EndDisallowed();
        else _waker.WakeAll();
    }

    /// <summary>Whether <see cref="IgnoreLayerCollision"/> keeps the two layers apart.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer is not 0 to 31.</exception>
    internal bool GetIgnoreLayerCollision(int layerA, int layerB) => _rules.AreLayersIgnored(layerA, layerB);

    // ---- membership ------------------------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        if (!_disposed && rb.State is null) Registry.AddBody(rb);
    }

    internal void AddCollider(Collider c)
    {
        if (!_disposed && c.State is null) Registry.AddCollider(c);
    }

    internal void AddJoint(Joint j)
    {
        if (!_disposed && j.State is null) Joints.Add(j);
    }

    private void AdoptScene()
    {
        var objects = _scene.AllObjects().Where(o => o.ActiveInHierarchy).ToList();
        foreach (var o in objects) foreach (var rb in o.GetComponents<Rigidbody>()) if (rb.IsActiveAndEnabled) AddBody(rb);
        foreach (var o in objects) foreach (var c in o.GetComponents<Collider>()) if (c.IsActiveAndEnabled) AddCollider(c);
        foreach (var o in objects) foreach (var j in o.GetComponents<Joint>()) if (j.IsActiveAndEnabled) AddJoint(j);
    }

    private ColliderState? StateIn(Collider c) => c.State is { } s && ReferenceEquals(s.World, this) ? s : null;

    /// <summary>Takes every body out of the simulation and frees the library's memory. Components keep their settings
    /// (and dynamic bodies their velocity) for a world they may enter later.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Joints.Clear();
        Registry.Clear();
        Contacts.Clear();
        _triggers.Clear();
        _callbacks.Clear();
        _rules.Clear();
        _waker.Clear();
        Sync.Clear();
        _disposed = true;
        _world.Dispose();
        if (ReferenceEquals(_scene.Physics, this)) _scene.Physics = null;
    }

    private void CheckAlive()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(PhysicsWorld), "This physics world was disposed.");
    }
}
