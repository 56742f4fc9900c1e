using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// The rigid-body simulation of one scene, over the Jitter2 library.
/// </summary>
/// <remarks>
/// Installed on a scene by its host (<see cref="Install"/>); the scene's loop then drives it once per fixed step:
/// <see cref="PushTransforms"/> (poses that code changed go to the bodies and static colliders) →
/// <see cref="Step"/> (the solve, then the trigger overlaps) → <see cref="PullTransforms"/> (awake dynamic bodies
/// write their poses back) → <see cref="DispatchCallbacks"/> (collision and trigger hooks of that step).
/// Components register themselves while enabled on active objects of the scene. Everything runs on the main thread;
/// with <see cref="PhysicsSettings.MultiThreaded"/> only the solve itself uses worker threads.
/// </remarks>
public sealed partial class PhysicsWorld : IPhysicsSystem, IDisposable
{
    private readonly World _world;
    private readonly Scene _scene;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();
    private readonly Dictionary<ulong, Collider> _byShapeId = new();
    private int _nextColliderId;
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
        _world.BroadPhaseFilter = new PairFilter(this);
        _world.IslandDeactivated += OnIslandDeactivated;
        _world.PostSubStep += OnPostSubStep;
        _world.PostStep += OnPostStep;
    }

    /// <summary>
    /// Gives <paramref name="scene"/> a physics world and registers the bodies, colliders and joints already active in it.
    /// </summary>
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

    /// <summary>The physics world of <paramref name="scene"/>, or null.</summary>
    public static PhysicsWorld? Of(Scene? scene) => scene?.Physics as PhysicsWorld;

    public Scene Scene => _scene;

    public PhysicsSettings Settings { get; }

    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Rigid bodies in the simulation.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Colliders in the simulation (static ones and those of bodies).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Joints in effect.</summary>
    public int JointCount => _joints.Count(j => j.IsConnected);

    internal World Jitter => _world;

    /// <summary>Takes every body out of the simulation and frees the library's memory. Components keep their settings.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (var j in _joints) { j.World = null; j.Body1 = j.Body2 = null; }
        foreach (var rb in _bodies)
        {
            if (rb.Body is { } b && rb.Body.MotionType == MotionType.Dynamic)
            {
                rb.StoredVelocity = b.IsActive ? b.Velocity.ToV() : Vector3.Zero;
                rb.StoredAngularVelocity = b.IsActive ? b.AngularVelocity.ToV() : Vector3.Zero;
            }
            rb.Body = null; rb.World = null; rb.Colliders = null;
        }
        foreach (var c in _colliders) { c.World = null; c.Shape = null; c.StaticBody = null; c.Attached = null; }
        _joints.Clear(); _bodies.Clear(); _colliders.Clear(); _byShapeId.Clear();
        _pairs.Clear(); _triggerPairs.Clear(); _newPairs.Clear(); _events.Clear();
        _disposed = true;
        _world.Dispose();
        if (ReferenceEquals(_scene.Physics, this)) _scene.Physics = null;
    }

    private void AdoptScene()
    {
        var objects = _scene.AllObjects().Where(o => o.ActiveInHierarchy).ToList();
        foreach (var o in objects) foreach (var rb in o.GetComponents<Rigidbody>()) if (rb.IsActiveAndEnabled) AddBody(rb);
        foreach (var o in objects) foreach (var c in o.GetComponents<Collider>()) if (c.IsActiveAndEnabled) AddCollider(c);
        foreach (var o in objects) foreach (var j in o.GetComponents<Joint>()) if (j.IsActiveAndEnabled) AddJoint(j);
    }

    /// <summary>True when <paramref name="c"/> is about to leave the simulation anyway (its object is being
    /// deactivated or destroyed), so re-homing it would be wasted work.</summary>
    private static bool IsGoingAway(Component c)
    {
        if (c.IsDestroyPending || c.IsDestroyed) return true;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.IsDestroyPending || go.IsDestroyed || !go.ActiveInHierarchy) return true;
        }
        return false;
    }

    private void CheckAlive()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(PhysicsWorld), "This physics world was disposed.");
    }
}
