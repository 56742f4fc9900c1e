using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>Wakes sleeping bodies whose surroundings changed: the library wakes them only for contacts with awake bodies.</summary>
internal sealed class Waker(World world)
{
    private readonly List<IDynamicTreeProxy> _candidates = new();

    /// <summary>Wakes the sleeping bodies that touch or overlap <paramref name="body"/>.</summary>
    public void WakeAround(RigidBody body)
    {
        foreach (var arb in body.Contacts)
        {
            var other = ReferenceEquals(arb.Body1, body) ? arb.Body2 : arb.Body1;
            if (other.MotionType == MotionType.Dynamic && !other.IsActive) other.SetActivationState(true);
        }
        foreach (var shape in body.Shapes)
        {
            shape.UpdateWorldBoundingBox(0f);
            _candidates.Clear();
            world.DynamicTree.Query(_candidates, shape.WorldBoundingBox);
            foreach (var p in _candidates)
                if (p is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic, IsActive: false } other })
                    other.SetActivationState(true);
        }
    }

    /// <summary>Wakes a collider's body, or what rests on a static collider.</summary>
    public void WakeBodyOf(ColliderState c)
    {
        if (c.Body?.Body is { MotionType: not MotionType.Static } body) body.SetActivationState(true);
        else if (c.StaticBody is { } sb) WakeAround(sb);
    }

    /// <summary>Wakes every dynamic body, after a rule change that may let bodies meet again.</summary>
    public void WakeAll()
    {
        foreach (var body in world.RigidBodies)
            if (body.MotionType == MotionType.Dynamic) body.SetActivationState(true);
    }

    public void Clear() => _candidates.Clear();
}
