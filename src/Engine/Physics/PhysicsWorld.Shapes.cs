/*
 * Turns collider geometry into Jitter shapes placed around a body's centre of mass. RebuildShapes
 * makes hulls first, because their volume and centroid feed the centre of mass, then places boxes
 * and spheres relative to that centre, and finally updates pose and mass. EnsureHull and
 * EnsureBasic compare the wanted ShapeParams with c.Built and report whether anything changed, so
 * that unchanged shapes keep their contacts. ReplaceShape and RemoveShape keep c.Shape and
 * _byShapeId in step with the body.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const float PoseTolerance = 1e-5f;

    /// <summary>
    /// Brings a body's shapes, centre of mass and mass in line with its colliders. Shapes whose geometry did not change
    /// are kept (so are their contacts); the others are made again. With <paramref name="placeFromTransform"/> the
    /// body is put at its transform's pose; otherwise it keeps its pose and only follows a shift of its centre of mass.
    /// </summary>
    private void RebuildShapes(Rigidbody rb, bool placeFromTransform = false)
    {
        // Needs a body that is in the world: Body and Colliders must not be null.
        var body = rb.Body!;
        var t = rb.Transform;
        var pivot = t.Position;
        var rotation = t.Rotation;
        rb.Scale = t.LossyScale;
        var inverse = Quaternion.Inverse(rotation);
        var colliders = rb.Colliders!;
        bool changed = false;

        var parts = new (Collider C, ShapeGeometry G, Vector3 Pos, Quaternion Rot, Vector3 Scale)[colliders.Count];
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var ct = c.Transform;
            var scale = ct.LossyScale;
            // Offsets lose the body's rotation but not its scale, so a collider 2 world units away
            // stays 2 away. The body's own object takes exact values, free of rounding.
            var relPos = ReferenceEquals(ct, t) ? Vector3.Zero : Vector3.Transform(ct.Position - pivot, inverse);
            var relRot = ReferenceEquals(ct, t) ? Quaternion.Identity : Quaternion.Normalize(inverse * ct.Rotation);
            parts[i] = (c, c.Describe(scale), relPos, relRot, scale);
            if (parts[i].G.Kind == ShapeKind.Hull) changed |= EnsureHull(c, body, parts[i].G, relPos, relRot, scale);
        }

        // A custom centre is in local units and has to be scaled: (0, 1, 0) at scale 2 becomes (0,
        // 2, 0). The computed one is in scaled units already.
        var com = rb.HasCustomCenterOfMass ? rb.CustomCenterOfMass * rb.Scale : WeightedCentroid(parts);
        var oldCom = rb.ComOffset;
        rb.ComOffset = com;
        bool comMoved = !Near(com, oldCom);

        foreach (var (c, g, pos, rot, _) in parts)
        {
            if (g.Kind == ShapeKind.None) { changed |= c.Shape is not null; RemoveShape(c, body); continue; }
            if (g.Kind == ShapeKind.Hull && c.Shape is ColliderHullShape hull)
            {
                // Hull points are relative to the transform's origin, so the shift moves them to
                // the centre of mass. A hull just made has set changed and gets its shift here
                // too.
                if (comMoved || changed) hull.Shift = (-com).ToJ();
                continue;
            }
            changed |= EnsureBasic(c, body, g.Kind == ShapeKind.Hull ? FlatHullBox(g) : g, pos, rot, com);
        }

        // Without placement, the body moves by the shift of its centre, turned to world space, so
        // the colliders stay where they were. If the centre rises by 0.5, an upright body rises by
        // 0.5 while its shapes sink by 0.5 within it.
        if (placeFromTransform)
        {
            body.Position = (pivot + Vector3.Transform(com, rotation)).ToJ();
            body.Orientation = rotation.ToJ();
        }
        else if (comMoved)
            body.Position += JVector.Transform((com - oldCom).ToJ(), JMatrix.CreateFromQuaternion(body.Orientation));
        // Nothing differs, so mass is left alone and a sleeping body is not woken.
        if (!changed && !comMoved && !placeFromTransform && !rb.MassDirty) return;
        rb.MassDirty = false;
        UpdateMass(rb);
        if (body.MotionType != MotionType.Static) body.SetActivationState(true);
    }

    /// <summary>
    /// Averages the collider centres by volume, as if all had the same density. A box of volume 1
    /// at x = 0 and one of volume 3 at x = 4 give 12 / 4 = 3. Triggers and flat meshes have no
    /// weight, and with no weight at all the result is the origin.
    /// </summary>
    private static Vector3 WeightedCentroid((Collider C, ShapeGeometry G, Vector3 Pos, Quaternion Rot, Vector3 Scale)[] parts)
    {
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        foreach (var (c, g, pos, rot, _) in parts)
        {
            if (c.IsTrigger) continue;
            float m; Vector3 p;
            switch (g.Kind)
            {
                case ShapeKind.Box: m = g.Size.X * g.Size.Y * g.Size.Z; p = pos + Vector3.Transform(g.Center, rot); break;
                case ShapeKind.Sphere: m = 4f / 3f * MathF.PI * g.Radius * g.Radius * g.Radius; p = pos + Vector3.Transform(g.Center, rot); break;
                // The centroid comes from points already placed in the body's frame, so pos and
                // rot are not applied again.
                case ShapeKind.Hull when c.HullVolume > 0f: m = c.HullVolume; p = c.HullCentroid; break;
                default: continue;
            }
            sum += p * m;
            total += m;
        }
        return total > 0f ? sum / total : Vector3.Zero;
    }

    /// <summary>The centre of mass a body would get from its colliders, for reading it before the body is simulated.</summary>
    internal static Vector3 AutomaticCenterOfMass(Rigidbody rb, Vector3 scale)
    {
        var t = rb.Transform;
        var inverse = Quaternion.Inverse(t.Rotation);
        var list = new List<(Collider, ShapeGeometry, Vector3, Quaternion, Vector3)>();
        foreach (var c in rb.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            // Leaves out colliders that belong to another rigid body further down.
            if (!ReferenceEquals(c.FindRigidbodyInParents(), rb)) continue;
            var ct = c.Transform;
            var relPos = Vector3.Transform(ct.Position - t.Position, inverse);
            var relRot = Quaternion.Normalize(inverse * ct.Rotation);
            var g = c.Describe(ct.LossyScale);
            if (g.Kind == ShapeKind.Hull)
            {
                // Before the body exists only the hull's box centre is known.
                var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
                foreach (var p in g.Points!) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                var size = Vector3.Max(max - min, new Vector3(BoxCollider.MinThickness));
                g = new ShapeGeometry(ShapeKind.Box, size, 0f, (min + max) * 0.5f, null);
            }
            list.Add((c, g, relPos, relRot, ct.LossyScale));
        }
        return WeightedCentroid(list.ToArray());
    }

    /// <summary>Makes or keeps the hull shape of a mesh collider, placed in the body's frame (no centre shift yet).</summary>
    private bool EnsureHull(Collider c, RigidBody body, ShapeGeometry g, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        // The mesh version makes an edited mesh count as changed even when its pose and scale are
        // the same.
        var p = new ShapeParams(ShapeKind.Hull, scale, 0f, pos, rot, c.MeshVersion, scale, false);
        if (c.Shape is ColliderHullShape && Close(c.Built, p)) return false;

        var src = g.Points!;
        var points = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) points[i] = (pos + Vector3.Transform(src[i], rot)).ToJ();
        var sampled = HullSampling.Reduce(points);
        ReadOnlySpan<JVector> hullPoints = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sampled);
        ColliderHullShape hull;
        try { hull = new ColliderHullShape(c, hullPoints); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // All points in a plane (or too few): the collider falls back to a thin box, made by EnsureBasic.
            bool had = c.Shape is ColliderHullShape;
            // A hull from before the mesh became flat must go, or EnsureBasic's box would never
            // take its place. Only that loss is reported as a change.
            if (had) RemoveShape(c, body);
            c.HullVolume = 0f;
            return had;
        }
        // These values serve WeightedCentroid, which runs after the hulls are made.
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
        // The minimum applies to each axis, so a flat mesh gets some thickness.
        var size = Vector3.Max(max - min, new Vector3(BoxCollider.MinThickness * 10f));
        return new ShapeGeometry(ShapeKind.Box, size, 0f, (min + max) * 0.5f, null);
    }

    /// <summary>Makes or keeps the box or sphere shape of a collider placed at <paramref name="pos"/>/<paramref name="rot"/>
    /// in the body's frame, relative to the centre of mass <paramref name="com"/>.</summary>
    private bool EnsureBasic(Collider c, RigidBody body, ShapeGeometry g, Vector3 pos, Quaternion rot, Vector3 com)
    {
        // The shape's centre as seen from the centre of mass: pos (1, 0, 0), centre (0, 0.5, 0)
        // and com (0.5, 0, 0) give (0.5, 0.5, 0).
        var offset = pos + Vector3.Transform(g.Center, rot) - com;
        // Rotation is ignored for a sphere, so turning one does not cause a rebuild.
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
            // The inner shape only supplies geometry; the offset shape around it carries the
            // collider and its placement.
            RigidBodyShape inner = g.Kind == ShapeKind.Box ? new BoxShape(g.Size.ToJ()) : new SphereShape(g.Radius);
            shape = new ColliderOffsetShape(c, inner, offset.ToJ(), (turned ? rot : Quaternion.Identity).ToMatrix());
        }
        ReplaceShape(c, body, shape);
        c.Built = p;
        return true;
    }

    private void ReplaceShape(Collider c, RigidBody body, RigidBodyShape shape)
    {
        if (c.Shape is { } old)
        {
            // Pairs are purged while c.Shape is still the old shape.
            PurgePairs(c, orphan: true);
            _byShapeId.Remove(old.ShapeId);
            old.RigidBody?.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        }
        // Mass is not computed per shape; RebuildShapes does it once at the end.
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _byShapeId[shape.ShapeId] = c;
        c.Shape = shape;
    }

    private void RemoveShape(Collider c, RigidBody body)
    {
        if (c.Shape is not { } old) return;
        // Unlike in ReplaceShape, no new shape follows here, so the pairs are not kept as orphans.
        PurgePairs(c, orphan: false);
        _byShapeId.Remove(old.ShapeId);
        body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        c.Shape = null;
        c.Built = default;
    }

    /// <summary>
    /// Opposite quaternions are the same rotation, hence the absolute dot product. Its limit allows
    /// a turn of about 0.05 degrees.
    /// </summary>
    private static bool Close(in ShapeParams a, in ShapeParams b)
        => a.Kind == b.Kind && a.Wrapped == b.Wrapped && a.MeshVersion == b.MeshVersion
           && Near(a.Size, b.Size) && MathF.Abs(a.Radius - b.Radius) <= PoseTolerance && Near(a.Offset, b.Offset)
           && Near(a.Scale, b.Scale) && MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) >= 1f - 1e-7f;

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= PoseTolerance * PoseTolerance;
}
