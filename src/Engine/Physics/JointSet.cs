using Jitter2;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>The registered joints, and their constraints in the library while both of their bodies are simulated.</summary>
internal sealed class JointSet(PhysicsWorld owner, World world, CollisionRules rules, ContactTracker contacts)
{
    private readonly List<JointState> _joints = new();

    public int ConnectedCount => _joints.Count(j => j.IsConnected);

    public void Add(Joint j)
    {
        var state = new JointState(owner, j);
        j.State = state;
        _joints.Add(state);
        Refresh();
    }

    public void Remove(JointState j)
    {
        TearDown(j);
        _joints.Remove(j);
        j.Owner.State = null;
    }

    /// <summary>A setting of the joint changed: it is made again from the current poses.</summary>
    public void Rebuild(JointState j)
    {
        TearDown(j);
        Refresh();
    }

    /// <summary>Takes out the joints that hold <paramref name="body"/>, which leaves the world.</summary>
    public void Release(RigidBody body)
    {
        foreach (var j in _joints) if (ReferenceEquals(j.Own, body) || ReferenceEquals(j.Other, body)) TearDown(j);
    }

    /// <summary>Makes the joints whose bodies are all in the world, and drops those that lost one.</summary>
    public void Refresh()
    {
        foreach (var j in _joints)
        {
            var own = BodyIn(j.Owner.Rigidbody);
            var other = j.Owner.ConnectedBody is { } connected ? BodyIn(connected) : world.NullBody;
            bool want = own is not null && other is not null && !ReferenceEquals(own, other);
            if (j.Own is not null && (!want || !ReferenceEquals(j.Own, own) || !ReferenceEquals(j.Other, other)))
                TearDown(j);
            if (want && j.Own is null) Build(j, own!, other!);
        }
    }

    private RigidBody? BodyIn(Rigidbody? rb) => rb?.State is { } s && ReferenceEquals(s.World, owner) ? s.Body : null;

    private void Build(JointState j, RigidBody own, RigidBody other)
    {
        var joint = j.Owner;
        j.Disconnect = joint.Connect(world, own, other, joint.WorldAnchor.ToJ(), joint.WorldAxis.ToJ());
        j.Own = own;
        j.Other = other;
        j.FiltersPair = !joint.EnableCollision && !ReferenceEquals(other, world.NullBody);
        if (j.FiltersPair)
        {
            rules.AddJointedPair(own, other);
            contacts.EndBetweenBodies(own, other);
        }
        own.SetActivationState(true);
    }

    private void TearDown(JointState j)
    {
        if (j.Own is null) return;
        j.Disconnect?.Invoke();
        j.Disconnect = null;
        if (j.FiltersPair) rules.RemoveJointedPair(j.Own, j.Other!);
        j.FiltersPair = false;
        if (j.Own.IsValid) j.Own.SetActivationState(true);
        j.Own = j.Other = null;
    }

    /// <summary>The world goes away: every joint lets go of it.</summary>
    public void Clear()
    {
        foreach (var j in _joints) j.Owner.State = null;
        _joints.Clear();
    }
}
