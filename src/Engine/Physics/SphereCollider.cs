using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>A sphere-shaped collider. The largest axis of the transform's scale sizes it.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _center;

    /// <summary>Radius in the object's local space, before the transform's scale (negative values count as their size).</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Abs(value); GeometryChanged(); }
    }

    /// <summary>Centre of the sphere in the object's local space.</summary>
    internal Vector3 Center
    {
        get => _center;
        set { _center = value; GeometryChanged(); }
    }

    internal float ScaledRadius(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    internal override ShapeGeometry Describe(Vector3 scale)
        => new(ShapeKind.Sphere, default, MathF.Max(ScaledRadius(scale), BoxCollider.MinThickness), _center * scale, null);

    internal override Bounds ComputeBounds(Vector3 position, Quaternion rotation, Vector3 scale)
        => new(position + Vector3.Transform(_center * scale, rotation), new Vector3(ScaledRadius(scale) * 2f));
}
