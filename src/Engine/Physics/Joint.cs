using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The base of the joints: ties the <see cref="Rigidbody"/> on its own object to <see cref="ConnectedBody"/>, or to a
/// fixed point of the world when that is null. Two bodies tied by a joint do not collide with each other unless
/// <see cref="EnableCollision"/> is set. The joint holds while both bodies are in the simulation and it is enabled;
/// it is made again from the current poses whenever one of them re-enters.
/// </summary>
public abstract class Joint : Behaviour
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private bool _enableCollision;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal RigidBody? Body1;
    [NonSerialized] internal RigidBody? Body2;
    [NonSerialized] internal bool FiltersPair;

    /// <summary>The other body; null ties the joint to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { if (ReferenceEquals(_connectedBody, value)) return; _connectedBody = value; World?.RebuildJoint(this); }
    }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; World?.RebuildJoint(this); }
    }

    /// <summary>The joint's axis in this object's local space (the turning axis of a hinge).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; World?.RebuildJoint(this); }
    }

    /// <summary>Whether the two tied bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; World?.RebuildJoint(this); }
    }

    /// <summary>The rigid body on this joint's object.</summary>
    public Rigidbody? Rigidbody => GetComponent<Rigidbody>();

    /// <summary>True while the joint is in effect.</summary>
    public bool IsConnected => Body1 is not null;

    /// <summary>The anchor in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(_anchor);

    protected override void OnEnable() => PhysicsWorld.Of(Scene)?.AddJoint(this);

    protected override void OnDisable() => World?.RemoveJoint(this);

    internal Vector3 WorldAxis
    {
        get
        {
            var a = Transform.TransformDirection(_axis);
            return a.LengthSquared() > 1e-12f ? Vector3.Normalize(a) : Vector3.UnitX;
        }
    }

    /// <summary>Makes the library's constraint between the two bodies.</summary>
    internal abstract void Create(Jitter2.World world, RigidBody own, RigidBody other, JVector anchor, JVector axis);

    /// <summary>Removes the library's constraint; the bodies are still in the world.</summary>
    internal abstract void Destroy(Jitter2.World world);
}
