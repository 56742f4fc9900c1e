using System.Numerics;

namespace Engine.Physics;

/// <summary>One point of a contact, as seen by the collider that receives the hook.</summary>
/// <param name="Point">World position of the contact.</param>
/// <param name="Normal">Unit normal in world space, pointing from the other collider towards this one.</param>
/// <param name="ThisCollider">The receiving side's collider.</param>
/// <param name="OtherCollider">The collider it touches.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);
