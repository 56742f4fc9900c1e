using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// What a collision hook is told about a contact: the other collider, its body and object, and the contact points
/// seen from the receiving side. A snapshot taken right after the physics step; it stays valid after the contact ends.
/// </summary>
public sealed class Collision
{
    /// <summary>Made by the physics world for each hook (and by tests that hand a hook a collision of their own).</summary>
    public Collision(Collider collider, ContactPoint[]? contacts = null, Vector3 impulse = default, Vector3 relativeVelocity = default)
    {
        ArgumentNullException.ThrowIfNull(collider);
        Collider = collider;
        Rigidbody = collider.AttachedRigidbody;
        Contacts = contacts ?? [];
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    internal Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigid body; null for a static collider.</summary>
    internal Rigidbody? Rigidbody { get; }

    /// <summary>The contact points (empty in an exit hook), normals pointing towards the receiving side.</summary>
    public ContactPoint[] Contacts { get; }

    /// <summary>How many contact points <see cref="Contacts"/> holds; 0 in an exit hook.</summary>
    public int ContactCount => Contacts.Length;

    /// <summary>The contact point at <paramref name="index"/> of <see cref="Contacts"/>.</summary>
    /// <exception cref="IndexOutOfRangeException"><paramref name="index"/> is not below
    /// <see cref="ContactCount"/>.</exception>
    public ContactPoint GetContact(int index) => Contacts[index];

    /// <summary>The total normal impulse (N·s) the step applied to the receiving side to resolve the contact.</summary>
    public Vector3 Impulse { get; }

    /// <summary>Velocity of the other side relative to the receiving side at the start of the contact (m/s).</summary>
    internal Vector3 RelativeVelocity { get; }
}
