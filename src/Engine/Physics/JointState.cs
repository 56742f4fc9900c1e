using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// The world's record of one registered <see cref="Joint"/>: the constraint in the library while both bodies are
/// simulated. Like <see cref="BodyState"/>, it answers only to the component it was made for (<see cref="Joint.State"/>).
/// </summary>
internal sealed class JointState(PhysicsWorld world, Joint owner)
{
    public PhysicsWorld World { get; } = world;
    public Joint Owner { get; } = owner;

    /// <summary>The bodies the constraint ties, while it exists: the joint's own, and the connected one or the world's.</summary>
    public RigidBody? Own;
    public RigidBody? Other;

    /// <summary>Takes the constraint out of the library again.</summary>
    public Action? Disconnect;

    /// <summary>The two bodies are kept from colliding with each other.</summary>
    public bool FiltersPair;

    public bool IsConnected => Own is not null;
}
