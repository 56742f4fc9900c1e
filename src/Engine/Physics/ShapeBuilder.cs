using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Makes the library's shapes from colliders: on a rigid body (placed in its frame, about its centre of mass, which
/// sets its mass and inertia) or on a static body of the collider's own. A shape whose geometry did not change is
/// kept, and so are its contacts.
/// </summary>
internal sealed class ShapeBuilder(World world, ContactTracker contacts, Waker waker)
{
    /// <summary>Poses, sizes and offsets closer than this (m) count as unchanged.</summary>
    public const float PoseTolerance = 1e-5f;

    private readonly record struct Part(ColliderState? State, bool IsTrigger, ShapeGeometry G, Vector3 Pos, Quaternion Rot, Vector3 Scale);

    // The parts of the body being rebuilt: a moving body with child colliders is looked over every step, which must
    // not cost an array each time. Taken while in use, so a rebuild inside a rebuild makes its own.
    private Part[]? _spareParts;

    public static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= PoseTolerance * PoseTolerance;

    /// <summary>
    /// Brings a body's shapes, centre of mass and mass in line with its colliders. With <paramref name="placeFromTransform"/>
    /// the body is put at its transform's pose; otherwise it keeps its pose and only follows a shift of its centre of mass.
    /// </summary>
    public void Rebuild(BodyState b, bool placeFromTransform = false)
    {
        int n = b.Colliders.Count;
        var buffer = _spareParts is { } spare && spare.Length >= n ? spare : new Part[Math.Max(n, 4)];
        _spareParts = null;
        try { Rebuild(b, placeFromTransform, buffer.AsSpan(0, n)); }
        finally
        {
            Array.Clear(buffer, 0, n);
            _spareParts = buffer;
        }
    }

    private void Rebuild(BodyState b, bool placeFromTransform, Span<Part> parts)
    {
        var body = b.Body;
        var t = b.Owner.Transform;
        var pivot = t.Position;
        var rotation = t.Rotation;
        b.Scale = t.LossyScale;
        var inverse = Quaternion.Inverse(rotation);
        var colliders = b.Colliders;
        bool changed = false;

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var ct = c.Owner.Transform;
            var scale = ct.LossyScale;
            var (relPos, relRot) = ReferenceEquals(ct, t) ? (Vector3.Zero, Quaternion.Identity) : PoseIn(ct, t, pivot, inverse);
            parts[i] = new Part(c, c.Owner.IsTrigger, c.Owner.Describe(scale), relPos, relRot, scale);
            if (parts[i].G.Kind == ShapeKind.Hull) changed |= EnsureHull(c, body, parts[i].G, relPos, relRot, scale);
        }

        var owner = b.Owner;
        var com = owner.HasCustomCenterOfMass ? owner.CustomCenterOfMass * b.Scale : WeightedCentroid(parts);
        var oldCom = b.ComOffset;
        b.ComOffset = com;
        bool comMoved = !Near(com, oldCom);

        foreach (var (state, _, g, pos, rot, _) in parts)
        {
            var c = state!;
            if (g.Kind == ShapeKind.None) { changed |= c.Shape is not null; RemoveShape(c, body); continue; }
            if (g.Kind == ShapeKind.Hull && c.Shape is ColliderHullShape hull)
            {
                if (comMoved || changed) hull.Shift = (-com).ToJ();
                continue;
            }
            changed |= EnsureBasic(c, body, g.Kind == ShapeKind.Hull ? FlatHullBox(g) : g, pos, rot, com);
        }

        if (placeFromTransform)
        {
            body.Position = (pivot + Vector3.Transform(com, rotation)).ToJ();
            body.Orientation = rotation.ToJ();
        }
        else if (comMoved)
            body.Position += JVector.Transform((com - oldCom).ToJ(), JMatrix.CreateFromQuaternion(body.Orientation));
        if (!changed && !comMoved && !placeFromTransform && !b.MassDirty) return;
        b.MassDirty = false;
        b.UpdateMass();
        if (body.MotionType != MotionType.Static) body.SetActivationState(true);
    }

    /// <summary>
    /// The pose of <paramref name="ct"/> in the frame of its body's transform <paramref name="t"/>: position in metres
    /// along the body's axes, rotation relative to the body's.
    /// </summary>
    /// <remarks>
    /// Composed from the local poses between the two, so it is the same to the bit however far the body is from the
    /// origin and however it turns: taken from the world poses, a child collider of a moving body would seem to move
    /// with float error and its shape be made again every step. A collider outside the body's hierarchy (never the
    /// case for a built body) falls back to the world poses.
    /// </remarks>
    private static (Vector3 Position, Quaternion Rotation) PoseIn(Transform ct, Transform t, Vector3 pivot, Quaternion inverse)
    {
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        var n = ct;
        for (; n is not null && !ReferenceEquals(n, t); n = n.Parent)
        {
            position = n.LocalPosition + Vector3.Transform(n.LocalScale * position, n.LocalRotation);
            rotation = n.LocalRotation * rotation;
        }
        if (n is null) return (Vector3.Transform(ct.Position - pivot, inverse), Quaternion.Normalize(inverse * ct.Rotation));
        return (t.LossyScale * position, Quaternion.Normalize(rotation));
    }

    private static Vector3 WeightedCentroid(ReadOnlySpan<Part> parts)
    {
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        foreach (var (state, isTrigger, g, pos, rot, _) in parts)
        {
            if (isTrigger) continue;
            float m; Vector3 p;
            switch (g.Kind)
            {
                case ShapeKind.Box: m = g.Size.X * g.Size.Y * g.Size.Z; p = pos + Vector3.Transform(g.Center, rot); break;
                case ShapeKind.Sphere: m = 4f / 3f * MathF.PI * g.Radius * g.Radius * g.Radius; p = pos + Vector3.Transform(g.Center, rot); break;
                case ShapeKind.Hull when state is { HullVolume: > 0f }: m = state.HullVolume; p = state.HullCentroid; break;
                default: continue;
            }
            sum += p * m;
            total += m;
        }
        return total > 0f ? sum / total : Vector3.Zero;
    }

    /// <summary>The centre of mass a body would get from its colliders, for reading it before the body is simulated.</summary>
    public static Vector3 AutomaticCenterOfMass(Rigidbody rb)
    {
        var t = rb.Transform;
        var inverse = Quaternion.Inverse(t.Rotation);
        var list = new List<Part>();
        foreach (var c in rb.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (!ReferenceEquals(c.FindRigidbodyInParents(), rb)) continue;
            var ct = c.Transform;
            var (relPos, relRot) = ReferenceEquals(ct, t) ? (Vector3.Zero, Quaternion.Identity) : PoseIn(ct, t, t.Position, inverse);
            var g = c.Describe(ct.LossyScale);
            if (g.Kind == ShapeKind.Hull)
            {
                // Before the body exists only the hull's box centre is known.
                var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
                foreach (var p in g.Points!) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                var size = Vector3.Max(max - min, new Vector3(BoxCollider.MinThickness));
                g = new ShapeGeometry(ShapeKind.Box, size, 0f, (min + max) * 0.5f, null);
            }
            list.Add(new Part(null, c.IsTrigger, g, relPos, relRot, ct.LossyScale));
        }
        return WeightedCentroid(CollectionsMarshal.AsSpan(list));
    }

    // ---- static colliders -------------------------------------------------------------------------------------

    /// <summary>Gives a collider without a rigid body a static body of its own at its transform's pose.</summary>
    public void CreateStatic(ColliderState c)
    {
        var t = c.Owner.Transform;
        var geom = c.Owner.Describe(t.LossyScale);
        if (geom.Kind == ShapeKind.None) return;
        var body = world.CreateRigidBody();
        BodyPresizing.Presize(body);
        body.Tag = c;
        contacts.Listen(body);
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.MotionType = MotionType.Static;
        c.StaticBody = body;
        if (geom.Kind == ShapeKind.Hull)
        {
            EnsureHull(c, body, geom, Vector3.Zero, Quaternion.Identity, t.LossyScale);
            if (c.Shape is ColliderHullShape hull) hull.Shift = JVector.Zero;
        }
        if (geom.Kind != ShapeKind.Hull || c.Shape is null)
            EnsureBasic(c, body, geom.Kind == ShapeKind.Hull ? FlatHullBox(geom) : geom, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
        if (!c.IsTrigger) waker.WakeAround(body);
    }

    /// <summary>Brings a static collider's shape in line with its geometry. False when it has none left (it must be
    /// taken out of the world).</summary>
    public bool RebuildStatic(ColliderState c)
    {
        var body = c.StaticBody!;
        var t = c.Owner.Transform;
        var geom = c.Owner.Describe(t.LossyScale);
        if (geom.Kind == ShapeKind.None) return false;
        if (geom.Kind == ShapeKind.Hull)
        {
            EnsureHull(c, body, geom, Vector3.Zero, Quaternion.Identity, t.LossyScale);
            if (c.Shape is ColliderHullShape hull) { hull.Shift = JVector.Zero; return true; }
            geom = FlatHullBox(geom);
        }
        EnsureBasic(c, body, geom, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
        return true;
    }

    /// <summary>Takes a static collider's body out of the world.</summary>
    public void RemoveStatic(ColliderState c)
    {
        if (c.StaticBody is not { } sb) return;
        world.Remove(sb);
        c.StaticBody = null;
        c.Shape = null;
        c.Built = default;
    }

    /// <summary>Takes a collider's shape off its rigid body; its contacts were dealt with already.</summary>
    public static void TakeOff(ColliderState c, RigidBody body)
    {
        if (c.Shape is { } shape) body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = null;
        c.Built = default;
    }

    // ---- shapes -----------------------------------------------------------------------------------------------

    /// <summary>Makes or keeps the hull shape of a mesh collider, placed in the body's frame (no centre shift yet).</summary>
    private bool EnsureHull(ColliderState c, RigidBody body, ShapeGeometry g, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        var p = new ShapeParams(ShapeKind.Hull, scale, 0f, pos, rot, c.Owner.MeshVersion, scale, false);
        if (c.Shape is ColliderHullShape && Close(c.Built, p)) return false;

        var src = g.Points!;
        var points = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) points[i] = (pos + Vector3.Transform(src[i], rot)).ToJ();
        var sampled = HullSampling.Reduce(points);
        ReadOnlySpan<JVector> hullPoints = CollectionsMarshal.AsSpan(sampled);
        ColliderHullShape hull;
        try { hull = new ColliderHullShape(c, hullPoints); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // All points in a plane (or too few): the collider falls back to a thin box, made by EnsureBasic.
            bool had = c.Shape is ColliderHullShape;
            if (had) RemoveShape(c, body);
            c.HullVolume = 0f;
            return had;
        }
        hull.CalculateMassInertia(out _, out var centroid, out var volume);
        c.HullCentroid = centroid.ToV();
        c.HullVolume = volume;
        ReplaceShape(c, body, hull);
        c.Built = p;
        return true;
    }

    /// <summary>The thin box a flat mesh collides as.</summary>
    private static ShapeGeometry FlatHullBox(ShapeGeometry g)
    {
        var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
        foreach (var p in g.Points!) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var size = Vector3.Max(max - min, new Vector3(BoxCollider.MinThickness * 10f));
        return new ShapeGeometry(ShapeKind.Box, size, 0f, (min + max) * 0.5f, null);
    }

    /// <summary>Makes or keeps the box or sphere shape of a collider placed at <paramref name="pos"/>/<paramref name="rot"/>
    /// in the body's frame, relative to the centre of mass <paramref name="com"/>.</summary>
    private bool EnsureBasic(ColliderState c, RigidBody body, ShapeGeometry g, Vector3 pos, Quaternion rot, Vector3 com)
    {
        var offset = pos + Vector3.Transform(g.Center, rot) - com;
        bool turned = g.Kind == ShapeKind.Box && !JitterMath.IsNearIdentity(rot);
        bool wrap = offset.LengthSquared() > PoseTolerance * PoseTolerance || turned;
        var p = new ShapeParams(g.Kind, g.Size, g.Radius, offset, turned ? rot : Quaternion.Identity, 0, default, wrap);
        if (c.Shape is not null && c.Shape is not ColliderHullShape && Close(c.Built, p)) return false;

        // A plain box or sphere that only changed size is resized in place, so its contacts live on.
        if (!wrap && !c.Built.Wrapped && c.Built.Kind == g.Kind)
        {
            if (c.Shape is ColliderBoxShape box) { box.Size = g.Size.ToJ(); c.Built = p; return true; }
            if (c.Shape is ColliderSphereShape sphere) { sphere.Radius = g.Radius; c.Built = p; return true; }
        }

        RigidBodyShape shape;
        if (!wrap)
            shape = g.Kind == ShapeKind.Box ? new ColliderBoxShape(c, g.Size.ToJ()) : new ColliderSphereShape(c, g.Radius);
        else
        {
            RigidBodyShape inner = g.Kind == ShapeKind.Box ? new BoxShape(g.Size.ToJ()) : new SphereShape(g.Radius);
            shape = new ColliderOffsetShape(c, inner, offset.ToJ(), (turned ? rot : Quaternion.Identity).ToMatrix());
        }
        ReplaceShape(c, body, shape);
        c.Built = p;
        return true;
    }

    private void ReplaceShape(ColliderState c, RigidBody body, RigidBodyShape shape)
    {
        if (c.Shape is { } old)
        {
            contacts.Purge(c, orphan: true);
            old.RigidBody?.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        }
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
    }

    private void RemoveShape(ColliderState c, RigidBody body)
    {
        if (c.Shape is not { } old) return;
        contacts.Purge(c, orphan: false);
        body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        c.Shape = null;
        c.Built = default;
    }

    private static bool Close(in ShapeParams a, in ShapeParams b)
        => a.Kind == b.Kind && a.Wrapped == b.Wrapped && a.MeshVersion == b.MeshVersion
           && Near(a.Size, b.Size) && MathF.Abs(a.Radius - b.Radius) <= PoseTolerance && Near(a.Offset, b.Offset)
           && Near(a.Scale, b.Scale) && MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) >= 1f - 1e-7f;
}
