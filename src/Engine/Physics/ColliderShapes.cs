using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A physics shape that knows the collider record it was made for, so contacts and queries map back without
/// lookups. The shape is the collider's current one only while the record's <see cref="ColliderState.Shape"/> is it.</summary>
internal interface IColliderShape
{
    ColliderState Owner { get; }
}

internal sealed class ColliderBoxShape(ColliderState owner, JVector size) : BoxShape(size), IColliderShape
{
    public ColliderState Owner { get; } = owner;
}

internal sealed class ColliderSphereShape(ColliderState owner, float radius) : SphereShape(radius), IColliderShape
{
    public ColliderState Owner { get; } = owner;
}

internal sealed class ColliderHullShape(ColliderState owner, ReadOnlySpan<JVector> points) : PointCloudShape(points), IColliderShape
{
    public ColliderState Owner { get; } = owner;
}

/// <summary>A box or sphere placed off the body's centre of mass, or turned against the body.</summary>
internal sealed class ColliderOffsetShape(ColliderState owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public ColliderState Owner { get; } = owner;
}
