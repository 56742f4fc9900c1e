using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>A box-shaped collider.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    /// <summary>Full size along the object's local axes, before the transform's scale (negative values count as their
    /// size). A box that only changes size keeps its contacts.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = Vector3.Abs(value); GeometryChanged(); }
    }

    /// <summary>Centre of the box in the object's local space.</summary>
    internal Vector3 Center
    {
        get => _center;
        set { _center = value; GeometryChanged(); }
    }

    internal override ShapeGeometry Describe(Vector3 scale)
    {
        var size = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(MinThickness));
        return new ShapeGeometry(ShapeKind.Box, size, 0f, _center * scale, null);
    }

    internal override Bounds ComputeBounds(Vector3 position, Quaternion rotation, Vector3 scale)
        => OrientedBounds(position + Vector3.Transform(_center * scale, rotation), Vector3.Abs(_size * scale) * 0.5f, rotation);

    /// <summary>Flat boxes get this thickness (m), so that they still have a volume to collide with.</summary>
    internal const float MinThickness = 0.001f;
}
