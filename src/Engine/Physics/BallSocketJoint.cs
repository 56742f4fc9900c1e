using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A joint that holds the two bodies together at <see cref="Joint.Anchor"/> and lets them turn freely about it.</summary>
public sealed class BallSocketJoint : Joint
{
    internal override Action Connect(Jitter2.World world, RigidBody own, RigidBody other, JVector anchor, JVector axis)
    {
        var socket = world.CreateConstraint<BallSocket>(other, own);
        socket.Initialize(anchor);
        return () => { if (socket.IsValid) world.Remove(socket); };
    }
}
