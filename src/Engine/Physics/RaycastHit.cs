using System.Numerics;

namespace Engine.Physics;

/// <summary>One hit of a ray or a swept box.</summary>
/// <param name="Collider">The collider hit.</param>
/// <param name="Point">World position of the hit; for a cast that starts inside the collider, the cast's start.</param>
/// <param name="Normal">Surface normal at the hit, facing the cast; for a cast that starts inside, the reverse of its direction.</param>
/// <param name="Distance">How far the ray or box travelled to the hit; 0 when it started inside.</param>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The rigid body the hit collider belongs to; null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The hit collider's transform (not its body's, when the collider sits on a child of the body).</summary>
    public Transform Transform => Collider.Transform;
}
