using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// The world's record of one registered <see cref="Collider"/>: its shape in the library, the body that carries the
/// shape, and the values of the component the world last acted on.
/// </summary>
/// <remarks>
/// Made when the component enters a world and dropped when it leaves; like <see cref="BodyState"/>, it answers only to
/// the component it was made for (<see cref="Collider.State"/>).
/// </remarks>
internal sealed class ColliderState
{
    public ColliderState(PhysicsWorld world, Collider owner, int id)
    {
        World = world;
        Owner = owner;
        Id = id;
        Layer = LayerOf(owner);
        IsTrigger = owner.IsTrigger;
        SeenMaterial = owner.EffectiveMaterial;
        SeenMaterialVersion = SeenMaterial.Version;
        SeenMeshVersion = owner.MeshVersion;
    }

    public PhysicsWorld World { get; }
    public Collider Owner { get; }

    /// <summary>Unique in its world for as long as the world lives; pairs of colliders are keyed by it.</summary>
    public int Id { get; }

    /// <summary>The shape in the library; null while the collider has no geometry.</summary>
    public RigidBodyShape? Shape;

    /// <summary>The static body of a collider without a rigid body.</summary>
    public RigidBody? StaticBody;

    /// <summary>The rigid body that carries the shape; null for a static collider.</summary>
    public BodyState? Body;

    /// <summary>The transform's change stamp the shape was last brought in line with.</summary>
    public long Stamp;

    /// <summary>The transform's parent when the collider was attached, to notice a move to another body.</summary>
    public Transform? SeenParent;

    /// <summary>The layer and trigger flag in effect, which the filters read (possibly from worker threads).</summary>
    public int Layer;
    public bool IsTrigger;

    /// <summary>The contact hooks that behaviours of the collider's object and of its body's object take, as found at
    /// <see cref="HeardEpoch"/> with the collider on <see cref="HeardBody"/> (see <see cref="CallbackQueue.HasListener"/>).</summary>
    public HookMask Heard;
    public long HeardEpoch = -1;
    public BodyState? HeardBody;
    /// <summary>Those behaviours, found with <see cref="Heard"/>: the collider's object's first
    /// (<see cref="OwnListeners"/> of them), then its body's object's, for delivery without a scan of the components.
    /// Made with room for the usual few when the collider enters the world: they are found again inside the step, whose
    /// frames must not allocate.</summary>
    public Behaviour[] Listeners = new Behaviour[4];
    public int OwnListeners, ListenerCount;

    public PhysicMaterial SeenMaterial;
    public int SeenMaterialVersion;
    public int SeenMeshVersion;

    /// <summary>What the current shape was made from, to tell whether it must change.</summary>
    public ShapeParams Built;

    /// <summary>A hull's centre of mass in its body's frame, and its volume (0 for a flat hull).</summary>
    public Vector3 HullCentroid;
    public float HullVolume;

    /// <summary>The library body the shape is on.</summary>
    public RigidBody? LibraryBody => StaticBody ?? Body?.Body;

    public static int LayerOf(Collider c) => Math.Clamp(c.GameObject.Layer, 0, 31);
}
