using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// The base of every collider: a solid or trigger volume on a game object.
/// </summary>
/// <remarks>
/// A collider belongs to the nearest <see cref="Rigidbody"/> on its object or an ancestor (its
/// <see cref="AttachedRigidbody"/>) and moves with it. Without one it is static: it does not move by physics, and
/// when code moves its transform it is put at the new pose before the next physics step. It takes part in physics
/// while it is enabled and its object is active in a scene that has a <see cref="PhysicsWorld"/>.
/// Collision and trigger hooks go to the behaviours of the collider's object and of its rigid body's object, after the
/// physics step. The transform's scale sizes the collider. All members are for the main thread.
/// </remarks>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private PhysicMaterial? _material;

    // The world's record of this collider while it is registered; never copied, and only this component's (see Rigidbody).
    [NonSerialized] private ColliderState? _state;

    // Where this collider's shapes stand in the solve order, for as long as the component lives (see ShapeOrder).
    [NonSerialized] internal long ShapePlace;
    [NonSerialized] internal long ShapeGeneration;

    internal ColliderState? State
    {
        get => _state is { } s && ReferenceEquals(s.Owner, this) ? s : null;
        set => _state = value;
    }

    /// <summary>
    /// A trigger reports overlaps through the trigger hooks and never pushes anything; it sees sleeping, static and
    /// kinematic bodies too, but two colliders without a rigid body never meet. Switching a collider to a trigger ends
    /// its contacts at once, with their exit hooks.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; GeometryChanged(); }
    }

    /// <summary>
    /// This collider's own surface material. Reading it when none was set gives the collider a default instance of its
    /// own. Assigning another takes effect on the contacts that already exist.
    /// </summary>
    public PhysicMaterial Material
    {
        get => _material ??= new PhysicMaterial();
        set
        {
            _material = value ?? throw new ArgumentNullException(nameof(value));
            if (State is { } s) s.World.Contacts.OnMaterialChanged(s);
        }
    }

    /// <summary>The material used in contacts (the default one when none is set, without making an instance).</summary>
    internal PhysicMaterial EffectiveMaterial => _material ?? PhysicMaterial.DefaultShared;

    /// <summary>The rigid body this collider moves with; null for a static collider or one outside the simulation.</summary>
    internal Rigidbody? AttachedRigidbody => State is { } s ? s.Body?.Owner : FindRigidbodyInParents();

    /// <summary>The world-space box around the collider.</summary>
    internal Bounds Bounds => ComputeBounds(Transform.Position, Transform.Rotation, Transform.LossyScale);

    /// <summary>The point of the collider closest to <paramref name="point"/> on its bounds (world space).</summary>
    internal Vector3 ClosestPointOnBounds(Vector3 point)
    {
        var b = Bounds;
        return Vector3.Clamp(point, b.Min, b.Max);
    }

    /// <summary>Enters the physics world of its scene, if the scene has one.</summary>
    protected override void OnEnable() => PhysicsWorld.Of(Scene)?.AddCollider(this);

    /// <summary>Leaves the simulation; its contacts and overlaps end with their exit hooks.</summary>
    protected override void OnDisable()
    {
        if (State is { } s) s.World.Registry.RemoveCollider(s);
    }

    /// <summary>Tells the world that the collider's geometry changed (called by property setters).</summary>
    private protected void GeometryChanged()
    {
        if (State is { } s) s.World.Registry.OnColliderChanged(s);
    }

    /// <summary>The geometry of the collider in its own frame (rotation of its transform, world units).</summary>
    internal abstract ShapeGeometry Describe(Vector3 scale);

    internal abstract Bounds ComputeBounds(Vector3 position, Quaternion rotation, Vector3 scale);

    /// <summary>The mesh version the geometry was made from; colliders without a mesh have none.</summary>
    internal virtual int MeshVersion => 0;

    internal Rigidbody? FindRigidbodyInParents()
    {
        if (!IsBound) return null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.Enabled) return rb;
        }
        return null;
    }

    private protected static Bounds OrientedBounds(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var e = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        return new Bounds(center, e * 2f);
    }
}
