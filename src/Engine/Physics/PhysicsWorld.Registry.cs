/*
 * Registers rigid bodies, colliders and joints, and keeps the Jitter objects behind them in line
 * with component changes. A collider with geometry sits either on the rigid body found among its
 * parents (Attached) or on a static body of its own (StaticBody), and AddBody and RemoveBody move
 * colliders between the two. Joints exist in Jitter only while their bodies do, so both methods
 * end in RefreshJoints. The change handlers for rigid bodies return at once when there is no
 * Jitter body, since AddBody reads the settings afresh.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- rigid bodies -----------------------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        // A body that already has a world is left alone, so a repeated call changes nothing.
        if (rb.World is not null || _disposed) return;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.BeginCollide += a => OnBeginCollide(body, a);
        body.EndCollide += a => OnEndCollide(body, a);
        // World, Body and Colliders must be set before the collider loop and RebuildShapes, which
        // rely on them.
        rb.World = this;
        rb.Body = body;
        rb.Colliders = new List<Collider>();
        _bodies.Add(rb);

        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = rb.AllowedMotion;
        body.EnableCcd = rb.ContinuousCollisionDetection;
        body.DeactivationThreshold = (Settings.SleepAngularSpeed, Settings.SleepSpeed);   // (angular, linear)
        body.DeactivationTime = TimeSpan.FromSeconds(Settings.SleepDelay);
        ApplyDamping(rb);

        // Colliders that were static (or on an outer body) until this body appeared move over to it.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            // Skips colliders not registered here, those already on this body, and those whose
            // parent search finds a different rigid body.
            if (c.World != this || ReferenceEquals(c.Attached, rb) || !ReferenceEquals(c.FindRigidbodyInParents(), rb)) continue;
            DetachCollider(c, orphanPairs: true);
            c.Attached = rb;
            rb.Colliders.Add(c);
        }
        rb.Stamp = rb.Transform.ChangeStamp;
        // Asking for placement also gets past the early return in RebuildShapes, so a body without
        // colliders still receives its mass.
        RebuildShapes(rb, placeFromTransform: true);
        foreach (var c in rb.Colliders) c.Stamp = c.Transform.ChangeStamp;

        if (body.MotionType == MotionType.Dynamic)
        {
            // Restores the velocity that RemoveBody stored, less the constrained axes, so a body
            // taken out and put back keeps moving.
            body.Velocity = rb.MaskLinear(rb.StoredVelocity).ToJ();
            body.AngularVelocity = rb.MaskAngular(rb.StoredAngularVelocity).ToJ();
            // Gravity is prepared at the end of a step, and a new body has had none; without this
            // its first step would lack gravity.
            PrimeGravity(rb, +1);
        }
        // Joints that were waiting for this body can be built now.
        RefreshJoints();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.World != this || rb.Body is not { } body) return;
        // Joints go first, while the Jitter body they refer to still exists.
        foreach (var j in _joints) if (ReferenceEquals(j.Body1, body) || ReferenceEquals(j.Body2, body)) TearDownJoint(j);

        if (body.MotionType == MotionType.Dynamic)
        {
            // A sleeping body is stored as at rest. A kinematic one leaves the stored values as
            // they were.
            rb.StoredVelocity = body.IsActive ? body.Velocity.ToV() : Vector3.Zero;
            rb.StoredAngularVelocity = body.IsActive ? body.AngularVelocity.ToV() : Vector3.Zero;
        }
        // The copy is needed below, after rb.Colliders has been set to null.
        var colliders = rb.Colliders!.ToArray();
        foreach (var c in colliders)
        {
            bool staying = !IsGoingAway(c);
            PurgePairs(c, orphan: staying);
            // Only the id map and the collider's own links are cleared here; the shapes leave
            // together with the body in _world.Remove.
            if (c.Shape is not null) _byShapeId.Remove(c.Shape.ShapeId);
            c.Shape = null;
            c.Attached = null;
            c.Built = default;
        }
        _world.Remove(body);
        rb.Body = null;
        rb.World = null;
        rb.Colliders = null;
        rb.PendingPosition = null;
        rb.PendingRotation = null;
        _bodies.Remove(rb);

        // This must follow the clearing of rb.World: AttachCollider may find this same rigid body
        // again, and only the missing world makes it choose a static body instead.
        foreach (var c in colliders) if (c.World == this && !IsGoingAway(c)) AttachCollider(c);
        RefreshJoints();
    }

    internal void OnMassChanged(Rigidbody rb) { if (rb.Body is not null) UpdateMass(rb); }

    internal void OnShapesChanged(Rigidbody rb)
    {
        if (rb.Body is null) return;
        // Forces the mass to be computed again even if RebuildShapes finds all shapes unchanged.
        rb.MassDirty = true;
        RebuildShapes(rb);
    }

    internal void OnDampingChanged(Rigidbody rb) { if (rb.Body is not null) ApplyDamping(rb); }

    internal void OnGravityChanged(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        body.AffectedByGravity = rb.UseGravity;
        if (body.MotionType != MotionType.Dynamic) return;
        // The library folds gravity into the next step's velocity change at the end of a step, so a switch would
        // otherwise act one step late; correct the velocity change already prepared.
        PrimeGravity(rb, rb.UseGravity ? +1 : -1);
        // A sleeping body would not start to fall by itself. Switching gravity off needs no
        // waking.
        if (rb.UseGravity) body.SetActivationState(true);
    }

    internal void OnKinematicChanged(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.FollowMoving = false;
        }
        else
        {
            // The velocities are read before the motion type changes and written back through the
            // constraint masks afterwards.
            var v = body.Velocity;
            var w = body.AngularVelocity;
            body.MotionType = MotionType.Dynamic;
            // Must come after the switch to Dynamic, because UpdateMass ignores any other motion
            // type.
            UpdateMass(rb);
            body.Velocity = rb.MaskLinear(v.ToV()).ToJ();
            body.AngularVelocity = rb.MaskAngular(w.ToV()).ToJ();
            PrimeGravity(rb, +1);
            body.SetActivationState(true);
        }
    }

    internal void OnConstraintsChanged(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        body.AllowedMotion = rb.AllowedMotion;
        if (body.MotionType != MotionType.Dynamic) return;
        // Removes the velocity the body already has along axes that have just been locked.
        body.Velocity = rb.MaskLinear(body.Velocity.ToV()).ToJ();
        body.AngularVelocity = rb.MaskAngular(body.AngularVelocity.ToV()).ToJ();
    }

    internal void SleepBody(Rigidbody rb)
    {
        if (rb.Body is not { } body || body.MotionType != MotionType.Dynamic) return;
        // Sleep applies to the whole island, so bodies linked to this one through contacts or
        // joints go to sleep with it.
        _world.ForceSleepIsland(body.Island);
        rb.WakePending = false;
        rb.StoredVelocity = Vector3.Zero;
        rb.StoredAngularVelocity = Vector3.Zero;
    }

    /// <summary>Puts the body where its transform now is, at once (a teleport that keeps the velocity).</summary>
    internal void TeleportNow(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        var t = rb.Transform;
        // The Jitter position is the centre of mass, not the transform's origin. With the
        // transform at (0, 1, 0), no rotation and an offset of (0, 0.5, 0), the body goes to (0,
        // 1.5, 0).
        body.Position = (t.Position + Vector3.Transform(rb.ComOffset, t.Rotation)).ToJ();
        body.Orientation = t.Rotation.ToJ();
        // Records the transform change as already applied to the body.
        rb.Stamp = t.ChangeStamp;
        if (body.MotionType == MotionType.Kinematic)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.FollowMoving = false;
        }
    }

    /// <summary>
    /// Turns drag per second into a fraction per step, linear first and angular second. Drag 2 with
    /// a step of 0.02 gives 0.04, and the clamp stops large drags at 1.
    /// </summary>
    private void ApplyDamping(Rigidbody rb)
        => rb.Body!.Damping = (Math.Clamp(rb.Drag * Time.FixedStep, 0f, 1f), Math.Clamp(rb.AngularDrag * Time.FixedStep, 0f, 1f));

    /// <summary>
    /// Adds (+1) or takes back (-1) one substep's worth of gravity in the prepared velocity change.
    /// With gravity -9.81, a step of 0.02 and 4 substeps that is -0.04905. The UseGravity test
    /// covers only +1, because the call with -1 comes after the flag has been cleared.
    /// </summary>
    private void PrimeGravity(Rigidbody rb, int sign)
    {
        var body = rb.Body!;
        if (!rb.UseGravity && sign > 0) return;
        if (body.MotionType != MotionType.Dynamic) return;
        ref var data = ref body.Data;
        data.DeltaVelocity += _world.Gravity * (sign * Time.FixedStep / _world.SubstepCount);
    }

    private void UpdateMass(Rigidbody rb)
    {
        var body = rb.Body!;
        if (body.MotionType != MotionType.Dynamic) return;
        // Without shapes there is nothing to derive inertia from, so a diagonal one of a tenth of
        // the mass is set: mass 5 gives 0.5 on each axis.
        if (body.Shapes.Count == 0)
        {
            float k = rb.Mass * 0.1f;
            body.SetMassInertia(new JSymmetricMatrix(k, 0, 0, k, 0, k), rb.Mass, false);
        }
        else body.SetMassInertia(rb.Mass);
    }

    // ---- colliders --------------------------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (c.World is not null || _disposed) return;
        c.World = this;
        c.Id = ++_nextColliderId;
        // The clamp keeps the layer a valid index into the 32 layer masks.
        c.RuntimeLayer = Math.Clamp(c.GameObject.Layer, 0, 31);
        // A copy of the flag, which OnColliderChanged compares with IsTrigger to notice a switch.
        c.RuntimeTrigger = c.IsTrigger;
        c.SeenMaterial = c.EffectiveMaterial;
        c.SeenMaterialVersion = c.SeenMaterial.Version;
        c.SeenMeshVersion = c.MeshVersion;
        _colliders.Add(c);
        AttachCollider(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        DetachCollider(c, orphanPairs: false);
        _colliders.Remove(c);
        c.World = null;
        // Ignore rules outlive a deactivation, not the collider itself.
        if (_ignoredPairs.Count > 0 && IsBeingDestroyed(c)) _ignoredPairs.RemoveWhere(p => ReferenceEquals(p.Item1, c) || ReferenceEquals(p.Item2, c));
    }

    /// <summary>
    /// Looks at the collider, its own object and all objects above it, since destroying a parent
    /// takes its children along.
    /// </summary>
    private static bool IsBeingDestroyed(Component c)
    {
        if (c.IsDestroyPending || c.IsDestroyed) return true;
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.GameObject.IsDestroyPending || t.GameObject.IsDestroyed) return true;
        return false;
    }

    /// <summary>Puts a registered collider on its rigid body, or on a static body of its own.</summary>
    private void AttachCollider(Collider c)
    {
        c.SeenParent = c.Transform.Parent;
        c.Stamp = c.Transform.ChangeStamp;
        var rb = c.FindRigidbodyInParents();
        // A rigid body that is not in this world counts as none. The collider then gets a static
        // body, and AddBody moves it over later.
        if (rb is not null && rb.World == this)
        {
            c.Attached = rb;
            rb.Colliders!.Add(c);
            rb.MassDirty = true;
            RebuildShapes(rb);
        }
        else CreateStaticBody(c);
    }

    /// <summary>Takes a collider's shape out of the world; it stays registered.</summary>
    private void DetachCollider(Collider c, bool orphanPairs)
    {
        PurgePairs(c, orphanPairs);
        if (c.StaticBody is { } sb)
        {
            if (c.Shape is not null) _byShapeId.Remove(c.Shape.ShapeId);
            _world.Remove(sb);
            c.StaticBody = null;
        }
        else if (c.Attached is { } rb)
        {
            rb.Colliders!.Remove(c);
            if (c.Shape is not null && rb.Body is { } body)
            {
                _byShapeId.Remove(c.Shape.ShapeId);
                // Preserve leaves the mass untouched here; MassDirty makes the rebuild below
                // compute it once.
                body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            }
            c.Shape = null;
            c.Attached = null;
            rb.MassDirty = true;
            // A rigid body that is leaving too is not rebuilt, as the result would be thrown away.
            if (!IsGoingAway(rb)) RebuildShapes(rb);
        }
        c.Shape = null;
        c.Built = default;
    }

    private void CreateStaticBody(Collider c)
    {
        var t = c.Transform;
        var geom = c.Describe(t.LossyScale);
        // A collider without geometry stays registered with no static body; OnColliderChanged
        // tries again when something changes.
        if (geom.Kind == ShapeKind.None) return;
        var body = _world.CreateRigidBody();
        body.Tag = c;
        body.BeginCollide += a => OnBeginCollide(body, a);
        body.EndCollide += a => OnEndCollide(body, a);
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.MotionType = MotionType.Static;
        c.StaticBody = body;
        if (geom.Kind == ShapeKind.Hull)
        {
            // The static body already has the collider's position and rotation, so the shape is
            // built at zero offset, with only the scale worked into it.
            EnsureHull(c, body, geom, Vector3.Zero, Quaternion.Identity, t.LossyScale);
            if (c.Shape is ColliderHullShape hull) hull.Shift = JVector.Zero;
        }
        // Boxes and spheres come here, and so does a mesh too flat for a hull, which leaves
        // c.Shape null.
        if (geom.Kind != ShapeKind.Hull || c.Shape is null)
            EnsureBasic(c, body, geom.Kind == ShapeKind.Hull ? FlatHullBox(geom) : geom, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
        // A trigger holds nothing up or back, so its arrival wakes nobody.
        if (!c.RuntimeTrigger) WakeAround(body);
    }

    /// <summary>A collider's geometry, material, layer or trigger flag changed.</summary>
    internal void OnColliderChanged(Collider c)
    {
        if (c.World != this) return;
        if (c.RuntimeTrigger != c.IsTrigger)
        {
            // Set before the call, because DropFilteredPairs reads the runtime flag.
            c.RuntimeTrigger = c.IsTrigger;
            DropFilteredPairs(c);
        }
        c.SeenMeshVersion = c.MeshVersion;
        if (c.Attached is { } rb) RebuildShapes(rb);
        else if (c.StaticBody is null) CreateStaticBody(c);
        else RebuildStatic(c);
    }

    private void RebuildStatic(Collider c)
    {
        var body = c.StaticBody!;
        var t = c.Transform;
        var geom = c.Describe(t.LossyScale);
        if (geom.Kind == ShapeKind.None) { DetachCollider(c, orphanPairs: false); return; }
        if (geom.Kind == ShapeKind.Hull)
        {
            EnsureHull(c, body, geom, Vector3.Zero, Quaternion.Identity, t.LossyScale);
            // With a hull in place the work is done; otherwise the flat mesh continues below as a
            // thin box.
            if (c.Shape is ColliderHullShape hull) { hull.Shift = JVector.Zero; return; }
            geom = FlatHullBox(geom);
        }
        EnsureBasic(c, body, geom, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
    }

    /// <summary>Wakes the sleeping bodies that touch or overlap <paramref name="body"/>, whose surroundings changed.</summary>
    private void WakeAround(RigidBody body)
    {
        // Contacts reach the bodies already touching; the tree query below also finds sleepers
        // that overlap without having a contact yet.
        foreach (var arb in body.Contacts)
        {
            var other = ReferenceEquals(arb.Body1, body) ? arb.Body2 : arb.Body1;
            if (other.MotionType == MotionType.Dynamic && !other.IsActive) other.SetActivationState(true);
        }
        foreach (var shape in body.Shapes)
        {
            // The box is refreshed before the query so that it matches the body's present pose.
            shape.UpdateWorldBoundingBox(0f);
            // The list is shared scratch space, so it is emptied for each shape.
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, shape.WorldBoundingBox);
            foreach (var p in _candidates)
                if (p is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic, IsActive: false } other })
                    other.SetActivationState(true);
        }
    }

    // ---- joints -----------------------------------------------------------------------------------------------

    internal void AddJoint(Joint j)
    {
        if (j.World is not null || _disposed) return;
        j.World = this;
        _joints.Add(j);
        RefreshJoints();
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.World != this) return;
        TearDownJoint(j);
        _joints.Remove(j);
        j.World = null;
    }

    internal void RebuildJoint(Joint j)
    {
        if (j.World != this) return;
        // Tearing down clears Body1, which makes RefreshJoints build the joint again from its
        // current settings.
        TearDownJoint(j);
        RefreshJoints();
    }

    /// <summary>Makes the joints whose bodies are all in the world, and drops those that lost one.</summary>
    private void RefreshJoints()
    {
        foreach (var j in _joints)
        {
            var own = j.Rigidbody;
            var ownBody = own is not null && own.World == this ? own.Body : null;
            var other = j.ConnectedBody;
            // No connected body means a joint to the world, through Jitter's NullBody. A connected
            // body outside this world gives null, and the joint waits.
            var otherBody = other is null ? _world.NullBody : other.World == this ? other.Body : null;
            bool want = ownBody is not null && otherBody is not null && !ReferenceEquals(ownBody, otherBody);
            // A non-null Body1 marks a built joint. It is dropped when an end is missing or has
            // become a different Jitter body.
            if (j.Body1 is not null && (!want || !ReferenceEquals(j.Body1, ownBody) || !ReferenceEquals(j.Body2, otherBody)))
                TearDownJoint(j);
            if (want && j.Body1 is null) BuildJoint(j, ownBody!, otherBody!);
        }
    }

    private void BuildJoint(Joint j, RigidBody own, RigidBody other)
    {
        j.Create(_world, own, other, j.WorldAnchor.ToJ(), j.WorldAxis.ToJ());
        j.Body1 = own;
        j.Body2 = other;
        // The choice is remembered on the joint, so TearDownJoint undoes exactly what was added
        // even if EnableCollision has changed since.
        j.FiltersPair = !j.EnableCollision && !ReferenceEquals(other, _world.NullBody);
        if (j.FiltersPair)
        {
            AddJointedPair(own, other);
            // The filter only keeps new contacts from forming; those already there have to be
            // dropped.
            DropContactsBetween(own, other);
        }
        own.SetActivationState(true);
    }

    private void TearDownJoint(Joint j)
    {
        if (j.Body1 is null) return;
        j.Destroy(_world);
        if (j.FiltersPair) RemoveJointedPair(j.Body1, j.Body2!);
        j.FiltersPair = false;
        if (j.Body1.IsValid) j.Body1.SetActivationState(true);
        j.Body1 = j.Body2 = null;
    }
}
