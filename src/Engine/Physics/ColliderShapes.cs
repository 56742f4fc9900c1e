using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A physics shape that knows the collider record it was made for, so contacts and queries map back without
/// lookups. The shape is the collider's current one only while the record's <see cref="ColliderState.Shape"/> is it.</summary>
internal interface IColliderShape
{
    ColliderState Owner { get; }
}

// The box and the sphere are the library's own, worked out as it works them out, on the library's shape base directly
// rather than on its box and sphere classes: the library tests every nearby pair's shapes for that base class in every
// step, and a class a level further down costs that test a walk up its ancestry each time.

/// <summary>A box of full extents <see cref="Size"/> about its centre, the same to the bit as the library's box.</summary>
internal sealed class ColliderBoxShape : RigidBodyShape, IColliderShape
{
    private JVector _halfSize;

    public ColliderBoxShape(ColliderState owner, JVector size)
    {
        _halfSize = 0.5f * Positive(size, nameof(size));
        UpdateWorldBoundingBox();
        Owner = owner;
        ShapeOrder.Number(this, owner);
    }

    public ColliderState Owner { get; }

    /// <summary>The full extents along the local axes.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An extent is not finite and positive.</exception>
    public JVector Size
    {
        get => 2f * _halfSize;
        set
        {
            _halfSize = Positive(value, nameof(Size)) * 0.5f;
            UpdateWorldBoundingBox();
        }
    }

    private static JVector Positive(in JVector v, string name)
    {
        if (!float.IsFinite(v.X) || v.X <= 0f || !float.IsFinite(v.Y) || v.Y <= 0f || !float.IsFinite(v.Z) || v.Z <= 0f)
            throw new ArgumentOutOfRangeException(name, v, "Value must be finite and positive.");
        return v;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        result.X = MathHelper.SignBit(direction.X) * _halfSize.X;
        result.Y = MathHelper.SignBit(direction.Y) * _halfSize.Y;
        result.Z = MathHelper.SignBit(direction.Z) * _halfSize.Z;
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        const float epsilon = 1E-22f;
        var min = -_halfSize;
        var max = _halfSize;
        normal = JVector.Zero;
        lambda = 0f;
        float exit = float.PositiveInfinity;
        if (!Slab(origin.X, direction.X, min.X, max.X, JVector.UnitX, ref normal, ref lambda, ref exit)) return false;
        if (!Slab(origin.Y, direction.Y, min.Y, max.Y, JVector.UnitY, ref normal, ref lambda, ref exit)) return false;
        if (MathF.Abs(direction.Z) > epsilon)
        {
            float inverse = 1f / direction.Z;
            float near = (min.Z - origin.Z) * inverse;
            float far = (max.Z - origin.Z) * inverse;
            if (near > far) (near, far) = (far, near);
            if (near > exit || far < lambda) return false;
            if (near > lambda)
            {
                lambda = near;
                normal = direction.Z < 0f ? JVector.UnitZ : -JVector.UnitZ;
            }
        }
        else if (origin.Z < min.Z || origin.Z > max.Z) return false;
        return true;

        static bool Slab(float o, float d, float lo, float hi, JVector axis, ref JVector normal, ref float lambda, ref float exit)
        {
            if (MathF.Abs(d) > epsilon)
            {
                float inverse = 1f / d;
                float near = (lo - o) * inverse;
                float far = (hi - o) * inverse;
                if (near > far) (near, far) = (far, near);
                if (near > exit || far < lambda) return false;
                if (near > lambda)
                {
                    lambda = near;
                    normal = d < 0f ? axis : -axis;
                }
                if (far < exit) exit = far;
                return true;
            }
            return !(o < lo || o > hi);
        }
    }

    public override void GetCenter(out JVector point) => point = JVector.Zero;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        JMatrix.Absolute(JMatrix.CreateFromQuaternion(orientation), out var absolute);
        var extent = JVector.Transform(in _halfSize, in absolute);
        box.Min = position - extent;
        box.Max = position + extent;
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        var size = _halfSize * 2f;
        mass = size.X * size.Y * size.Z;
        inertia = JSymmetricMatrix.Identity;
        inertia.M11 = 1f / 12f * mass * (size.Y * size.Y + size.Z * size.Z);
        inertia.M22 = 1f / 12f * mass * (size.X * size.X + size.Z * size.Z);
        inertia.M33 = 1f / 12f * mass * (size.X * size.X + size.Y * size.Y);
        com = JVector.Zero;
    }
}

/// <summary>A sphere of <see cref="Radius"/> about its centre, the same to the bit as the library's sphere.</summary>
internal sealed class ColliderSphereShape : RigidBodyShape, IColliderShape
{
    private float _radius;

    public ColliderSphereShape(ColliderState owner, float radius)
    {
        _radius = Positive(radius, nameof(radius));
        UpdateWorldBoundingBox();
        Owner = owner;
        ShapeOrder.Number(this, owner);
    }

    public ColliderState Owner { get; }

    /// <exception cref="ArgumentOutOfRangeException">The radius is not finite and positive.</exception>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = Positive(value, nameof(Radius));
            UpdateWorldBoundingBox();
        }
    }

    private static float Positive(float value, string name)
    {
        if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(name, value, "Value must be finite and positive.");
        return value;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        result = JVector.Normalize(in direction);
        JVector.Multiply(in result, _radius, out result);
    }

    public override void GetCenter(out JVector point) => point = JVector.Zero;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        box.Min = new JVector(0f - _radius);
        box.Max = new JVector(_radius);
        JVector.Add(in box.Min, in position, out box.Min);
        JVector.Add(in box.Max, in position, out box.Max);
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        float inverse = 1f / direction.LengthSquared();
        float half = JVector.Dot(in direction, in origin) * inverse;
        float discriminant = half * half - (origin.LengthSquared() - _radius * _radius) * inverse;
        if (discriminant < 0f) return false;
        float root = MathF.Sqrt(discriminant);
        float near = 0f - half - root;
        float far = 0f - half + root;
        if (near >= 0f)
        {
            lambda = near;
            JVector.Normalize(origin + near * direction, out normal);
            return true;
        }
        return far > 0f;
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        mass = 4.1887903f * _radius * _radius * _radius;   // 4/3 pi r^3, as the library rounds it
        inertia = JSymmetricMatrix.Identity;
        inertia.M11 = 0.4f * mass * _radius * _radius;
        inertia.M22 = 0.4f * mass * _radius * _radius;
        inertia.M33 = 0.4f * mass * _radius * _radius;
        com = JVector.Zero;
    }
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
