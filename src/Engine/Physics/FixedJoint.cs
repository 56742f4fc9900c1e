using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A joint that welds the two bodies together in the pose they had when it was made.</summary>
public sealed class FixedJoint : Joint
{
    [NonSerialized] private WeldJoint? _weld;

    internal override void Create(Jitter2.World world, RigidBody own, RigidBody other, JVector anchor, JVector axis)
        => _weld = new WeldJoint(world, other, own, anchor);

    internal override void Destroy(Jitter2.World world)
    {
        _weld?.Remove();
        _weld = null;
    }
}
