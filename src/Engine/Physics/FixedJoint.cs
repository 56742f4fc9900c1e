using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A joint that welds the two bodies together in the pose they had when it was made.</summary>
public sealed class FixedJoint : Joint
{
    internal override Action Connect(Jitter2.World world, RigidBody own, RigidBody other, JVector anchor, JVector axis)
        => new WeldJoint(world, other, own, anchor).Remove;
}
