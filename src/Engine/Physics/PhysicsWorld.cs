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

        _triggers = new TriggerTracker(_world, _rules, _callbacks);
        Contacts = new ContactTracker(_world, _callbacks, _rules, _triggers);
        _queries = new SceneQueries(_world);
        Shapes = new ShapeBuilder(_world, Contacts, _waker);
        Joints = new JointSet(this, _world, _rules, Contacts);
        Registry = new BodyRegistry(this, _world, settings, Shapes, Contacts, Joints, _rules, _waker);
        Sync = new TransformSync(_world, scene.Time, settings, Registry, Shapes, Contacts, _waker);
        // Only bodies with held lines need a look around each substep; most courses have none.
        _world.PreSubStep += _ => { foreach (var b in Registry.Held) b.HoldBeforeSubstep(); };
        _world.PostSubStep += _ => { foreach (var b in Registry.Held) b.HoldAfterSubstep(); };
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
    internal TriggerTracker Triggers => _triggers;
    internal CollisionRules Rules => _rules;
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
        // Stays not yet told read their contacts' snapshots, which this step writes anew.
        _callbacks.Detach();
        // The library asks the filter about every pair of nearby shapes in every step; a world without triggers, layer
        // or pair rules and joints lets every pair meet, which it does fastest without a filter.
        var filter = Registry.Triggers.Count > 0 || _rules.HasRules ? _rules : null;
        if (!ReferenceEquals(_world.BroadPhaseFilter, filter)) _world.BroadPhaseFilter = filter;
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(dt, Settings.MultiThreaded);
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _triggers.Update(Registry.Triggers);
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
        if (_disposed) return;
        if (placeKinematicBodies) StartAfresh();
        Sync.RestartClock(placeKinematicBodies);
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "MarkedAsActive")]
    private static extern ref bool MarkedAsActive(Jitter2.Collision.Island island);

    /// <summary>
    /// Leaves nothing of what ran before in the library but the poses and velocities: the shapes are numbered again in
    /// the hierarchy's order (the library solves contacts in the order of those numbers, and a body that left and came
    /// back would have a newer one), every contact is dropped, so none warm-starts from an impulse of another run, and
    /// every dynamic body is awake with its sleep timer at zero. A start made after any history then meets the same
    /// numbers as one made in a freshly loaded scene; the contact hooks see no exit or new enter for touches that go on.
    /// </summary>
    private void StartAfresh()
    {
        // Colliders out of the simulation now get their place too: one that comes in later in the attempt (a piece
        // that appears) then stands where it would in a fresh scene, not where it first came in long ago.
        var place = new Dictionary<Collider, int>();
        foreach (var o in _scene.AllObjects())
            foreach (var c in o.GetComponents<Collider>())
                if (place.TryAdd(c, place.Count)) ShapeOrder.Replace(c);
        // Awake before the shapes go back, so that they come back into the broad phase awake and meet what they rest
        // on in the first step, as in a fresh scene; the library wakes what is asked to at its next step otherwise.
        foreach (var b in Registry.Bodies)
            if (b.Body.MotionType != Jitter2.Dynamics.MotionType.Static) b.Body.SetActivationState(true);
        MarkIslandsActive();
        CheckDeactivation(_world);
        MarkIslandsActive();
        var shaped = Registry.Colliders.Where(c => c.Shape is not null && c.LibraryBody is not null)
            .OrderBy(c => place.TryGetValue(c.Owner, out int i) ? i : int.MaxValue).ThenBy(c => c.Id).ToList();
        foreach (var c in shaped)
        {
            Contacts.Purge(c, orphan: true);
            c.LibraryBody!.RemoveShape(c.Shape!, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        }
        foreach (var c in shaped)
        {
            if (!place.ContainsKey(c.Owner)) ShapeOrder.Replace(c.Owner);
            ShapeOrder.Number(c.Shape!, c);
            c.LibraryBody!.AddShape(c.Shape!, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        }
        // The islands broke up with the contacts; none may count as at rest in the first step.
        MarkIslandsActive();
    }

    private void MarkIslandsActive()
    {
        foreach (var b in Registry.Bodies)
            if (b.Body.MotionType != Jitter2.Dynamics.MotionType.Static && b.Body.Island is { } island) MarkedAsActive(island) = true;
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = "CheckDeactivation")]
    private static extern void CheckDeactivation(World world);

    /// <summary>What the library holds beyond the poses, for tools that look for why two runs part: per body its
    /// activity, sleep timer, island, pending velocity change and forces, and per contact the shapes' order and the
    /// impulses it carries into the next step.</summary>
    public string DescribeLibraryState()
    {
        if (_disposed) return "(disposed)";
        var text = new System.Text.StringBuilder();
        var sleep = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalSleepTime", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        var ids = _world.RigidBodies.SelectMany(b => b.Shapes).Select(s => s.ShapeId).Order().ToList();
        static string NameOf(Jitter2.Dynamics.RigidBody b) => b.Tag switch
        {
            BodyState s => s.Owner.GameObject.Name,
            ColliderState c => c.Owner.GameObject.Name,
            _ => "null",
        };
        var islands = new Dictionary<Jitter2.Collision.Island, int>();
        foreach (var b in _world.RigidBodies.OrderBy(NameOf, StringComparer.Ordinal).ThenBy(b => b.RigidBodyId))
        {
            if (b.Tag is null) continue;
            ref var d = ref b.Data;
            text.Append(NameOf(b)).Append(" #").Append(string.Join(",", b.Shapes.Select(s => ids.BinarySearch(s.ShapeId))));
            if (b.MotionType != Jitter2.Dynamics.MotionType.Static)
            {
                int island = b.Island is { } i ? (islands.TryGetValue(i, out var n) ? n : islands[i] = islands.Count) : -1;
                text.Append(b.IsActive ? " on" : " off").Append(" t").Append(sleep?.GetValue(b)).Append(" i").Append(island)
                    .Append(" dv").Append(d.DeltaVelocity).Append(" dw").Append(d.DeltaAngularVelocity).Append(" F").Append(b.Force).Append(" T").Append(b.Torque)
                    .Append(" m").Append(b.AllowedMotion).Append(" M").Append(b.Mass.ToString("R", System.Globalization.CultureInfo.InvariantCulture))
                    .Append(" I").Append(d.InverseInertiaWorld.M11.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',').Append(d.InverseInertiaWorld.M22.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',').Append(d.InverseInertiaWorld.M12.ToString("R", System.Globalization.CultureInfo.InvariantCulture))
                    .Append(" P").Append(d.Position.X.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',').Append(d.Position.Y.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
                foreach (var shape in b.Shapes)
                    if (shape is ColliderHullShape hull)
                    {
                        ulong h = 14695981039346656037UL;
                        foreach (var p in hull.Points) foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z]) h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
                        text.Append(" hull").Append(hull.Points.Length).Append(':').Append(h % 100000).Append(" shift").Append(hull.Shift);
                    }
            }
            text.Append("; ");
        }
        foreach (var b in _world.RigidBodies.OrderBy(NameOf, StringComparer.Ordinal).ThenBy(b => b.RigidBodyId))
            foreach (var a in b.Contacts.Where(a => ReferenceEquals(a.Body1, b)).OrderBy(a => a.Handle.Data.Key.Key1).ThenBy(a => a.Handle.Data.Key.Key2))
            {
                ref var cd = ref a.Handle.Data;
                text.Append(NameOf(a.Body1)).Append('/').Append(NameOf(a.Body2)).Append(' ').Append(ids.BinarySearch(cd.Key.Key1)).Append(',').Append(ids.BinarySearch(cd.Key.Key2))
                    .Append(" u").Append(cd.UsageMask).Append(" f").Append(cd.Friction).Append(" e").Append(cd.Restitution);
                for (int k = 0; k < 4; k++)
                {
                    if ((cd.UsageMask & (1u << k)) == 0) continue;
                    var c = k switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 };
                    text.Append(" [").Append(c.Impulse).Append(' ').Append(c.TangentImpulse1).Append(' ').Append(c.TangentImpulse2).Append(' ').Append(c.RelativePosition1).Append(' ').Append(c.Flag).Append(']');
                }
                text.Append("; ");
            }
        return text.ToString();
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
