using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The base of the joints: ties the <see cref="Rigidbody"/> on its own object to <see cref="ConnectedBody"/>, or to a
/// fixed point of the world when that is null. Two bodies tied by a joint do not collide with each other unless
/// <see cref="EnableCollision"/> is set. The joint holds while both bodies are in the simulation and it is enabled;
/// it is made again from the current poses whenever one of them re-enters. Stage content links a chain with them.
/// </summary>
public abstract class Joint : Behaviour
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private bool _enableCollision;

    // The world's record of this joint while it is registered; never copied, and only this component's (see Rigidbody).
    [NonSerialized] private JointState? _state;

    internal JointState? State
    {
        get => _state is { } s && ReferenceEquals(s.Owner, this) ? s : null;
        set => _state = value;
    }

    /// <summary>The other body; null ties the joint to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { if (ReferenceEquals(_connectedBody, value)) return; _connectedBody = value; Rebuild(); }
    }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; Rebuild(); }
    }

    /// <summary>The joint's axis in this object's local space (the turning axis of a hinge).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; Rebuild(); }
    }

    /// <summary>Whether the two tied bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; Rebuild(); }
    }

    /// <summary>The rigid body on this joint's object.</summary>
    public Rigidbody? Rigidbody => GetComponent<Rigidbody>();

    /// <summary>True while the joint is in effect.</summary>
    public bool IsConnected => State is { IsConnected: true };

    /// <summary>The anchor in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(_anchor);

    /// <summary>Joins the scene's physics world, if it has one; the joint takes effect once both bodies are in the
    /// simulation.</summary>
    protected override void OnEnable() => PhysicsWorld.Of(Scene)?.AddJoint(this);

    /// <summary>Leaves the world: the constraint is taken out at once, and the two bodies collide with each other again
    /// unless another joint keeps them apart.</summary>
    protected override void OnDisable()
    {
        if (State is { } s) s.World.Joints.Remove(s);
    }

    /// <summary>A setting changed: the constraint is made again from the current poses.</summary>
    private protected void Rebuild()
    {
        if (State is { } s) s.World.Joints.Rebuild(s);
    }

    internal Vector3 WorldAxis
    {
        get
        {
            var a = Transform.TransformDirection(_axis);
            return a.LengthSquared() > 1e-12f ? Vector3.Normalize(a) : Vector3.UnitX;
        }
    }

    /// <summary>Makes the library's constraint between the two bodies and returns what takes it out again.</summary>
    internal abstract Action Connect(Jitter2.World world, RigidBody own, RigidBody other, JVector anchor, JVector axis);
}
