using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A joint that lets the two bodies turn about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/> only.</summary>
public sealed class HingeJoint : Joint
{
    private bool _useLimits;
    private float _minAngle = -180f;
    private float _maxAngle = 180f;

    /// <summary>Whether the turn is held between <see cref="MinAngle"/> and <see cref="MaxAngle"/>.</summary>
    public bool UseLimits { get => _useLimits; set { _useLimits = value; Rebuild(); } }

    /// <summary>Lower limit in degrees from the pose at which the joint was made.</summary>
    public float MinAngle { get => _minAngle; set { _minAngle = value; Rebuild(); } }

    /// <summary>Upper limit in degrees.</summary>
    public float MaxAngle { get => _maxAngle; set { _maxAngle = value; Rebuild(); } }

    internal override Action Connect(Jitter2.World world, RigidBody own, RigidBody other, JVector anchor, JVector axis)
    {
        var limit = _useLimits ? AngularLimit.FromDegree(Math.Min(_minAngle, _maxAngle), Math.Max(_minAngle, _maxAngle)) : AngularLimit.Full;
        var joint = new Jitter2.Dynamics.Constraints.HingeJoint(world, other, own, anchor, axis, limit, JointDrive.None);
        return joint.Remove;
    }
}
