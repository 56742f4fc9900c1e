using System.Numerics;

namespace Engine.Physics;

internal enum ShapeKind { None, Box, Sphere, Hull }

/// <summary>A collider's geometry in its own frame: the collider's rotation, world units (scale applied).</summary>
/// <param name="Kind">Which of the fields below apply.</param>
/// <param name="Size">Full size of a box.</param>
/// <param name="Radius">Radius of a sphere.</param>
/// <param name="Center">Centre of a box or sphere.</param>
/// <param name="Points">Hull points (null for the other kinds).</param>
internal readonly record struct ShapeGeometry(ShapeKind Kind, Vector3 Size, float Radius, Vector3 Center, Vector3[]? Points)
{
    public static ShapeGeometry None => default;
}

/// <summary>What a collider's current physics shape was built from, to tell whether it must change.</summary>
internal readonly record struct ShapeParams(ShapeKind Kind, Vector3 Size, float Radius, Vector3 Offset, Quaternion Rotation,
    int MeshVersion, Vector3 Scale, bool Wrapped);
