using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A physics shape that knows the collider record it was made for, so contacts and queries map back without
/// lookups. The shape is the collider's current one only while the record's <see cref="ColliderState.Shape"/> is it.</summary>
internal interface IColliderShape
{
    ColliderState Owner { get; }
}

internal sealed class ColliderBoxShape : BoxShape, IColliderShape
{
    public ColliderBoxShape(ColliderState owner, JVector size) : base(size)
    {
        Owner = owner;
        ShapeOrder.Number(this, owner);
    }

    public ColliderState Owner { get; }
}

internal sealed class ColliderSphereShape : SphereShape, IColliderShape
{
    public ColliderSphereShape(ColliderState owner, float radius) : base(radius)
    {
        Owner = owner;
        ShapeOrder.Number(this, owner);
    }

    public ColliderState Owner { get; }
}

/// <summary>
/// The convex hull of a point set, seen through its support map. Unlike the library's point-cloud shape it works its
/// mass properties out on a coarser sphere tessellation: the hull of a freshly cut piece is built within the frame.
/// </summary>
/// <exception cref="ArgumentException">The points hold no volume (all in a plane, or too few).</exception>
internal sealed class ColliderHullShape : RigidBodyShape, IColliderShape
{
    // Four subdivisions (the library's choice) cost 20 times two; two keep the volume within a few per cent.
    private const int MassSubdivisions = 2;

    private readonly JVector[] _points;
    private readonly float[] _xs, _ys, _zs;    // the points side by side per axis, for the vectorised support map
    private readonly JSymmetricMatrix _inertia;   // about the origin of the unshifted points
    private readonly JVector _com;
    private readonly float _volume;
    private JVector _shift;

    public ColliderHullShape(ColliderState owner, ReadOnlySpan<JVector> points)
    {
        Owner = owner;
        ShapeOrder.Number(this, owner);
        _points = points.ToArray();
        if (_points.Length < 4) throw new ArgumentException("A hull needs at least four points.", nameof(points));
        (_xs, _ys, _zs) = HullSampling.Columns(_points);
        // Worked out once: the world asks again whenever the body's mass changes, and a shift only moves them.
        ShapeHelper.CalculateMassInertia(this, out _inertia, out _com, out _volume, MassSubdivisions);
        if (!(_volume > 1e-9f)) throw new ArgumentException("The points of a hull hold no volume.", nameof(points));
    }

    public ColliderState Owner { get; }

    /// <summary>The hull's points, unshifted.</summary>
    internal ReadOnlySpan<JVector> Points => _points;

    /// <summary>Moves every point by this offset (the body's centre of mass goes to the origin).</summary>
    public JVector Shift
    {
        get => _shift;
        set
        {
            _shift = value;
            if (RigidBody is not null) UpdateWorldBoundingBox();
        }
    }

    public override void SupportMap(in JVector direction, out JVector result)
        => result = _points[HullSampling.Furthest(_xs, _ys, _zs, direction)] + _shift;

    public override void GetCenter(out JVector point)
    {
        var sum = JVector.Zero;
        foreach (var p in _points) sum += p;
        point = sum * (1f / _points.Length) + _shift;
    }

    /// <summary>Volume (unit density), centre and inertia about the origin, as the library's shapes give them.</summary>
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        mass = _volume;
        com = _com + _shift;
        // Parallel axes: from the unshifted centre to the shifted one.
        var c0 = _com;
        var c1 = com;
        float d = c1.LengthSquared() - c0.LengthSquared();
        inertia = _inertia;
        inertia.M11 += mass * (d - (c1.X * c1.X - c0.X * c0.X));
        inertia.M22 += mass * (d - (c1.Y * c1.Y - c0.Y * c0.Y));
        inertia.M33 += mass * (d - (c1.Z * c1.Z - c0.Z * c0.Z));
        inertia.M12 -= mass * (c1.X * c1.Y - c0.X * c0.Y);
        inertia.M13 -= mass * (c1.X * c1.Z - c0.X * c0.Z);
        inertia.M23 -= mass * (c1.Y * c1.Z - c0.Y * c0.Z);
    }
}

/// <summary>A box or sphere placed off the body's centre of mass, or turned against the body.</summary>
internal sealed class ColliderOffsetShape : TransformedShape, IColliderShape
{
    public ColliderOffsetShape(ColliderState owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Owner = owner;
        ShapeOrder.Number(this, owner);
    }

    public ColliderState Owner { get; }
}
