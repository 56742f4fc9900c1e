using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A joint that holds the two bodies together at <see cref="Joint.Anchor"/> and lets them turn freely about it.</summary>
public sealed class BallSocketJoint : Joint
{
    [NonSerialized] private BallSocket? _socket;

    internal override void Create(Jitter2.World world, RigidBody own, RigidBody other, JVector anchor, JVector axis)
    {
        _socket = world.CreateConstraint<BallSocket>(other, own);
        _socket.Initialize(anchor);
    }

    internal override void Destroy(Jitter2.World world)
    {
        if (_socket is { IsValid: true }) world.Remove(_socket);
        _socket = null;
    }
}
