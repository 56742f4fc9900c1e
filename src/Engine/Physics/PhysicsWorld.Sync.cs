using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<(Rigidbody Body, int Depth)> _writes = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();

    /// <summary>
    /// Hands what code changed since the last step to the simulation: moved transforms (dynamic bodies and static
    /// colliders are put there, kinematic bodies get the velocity of the motion), re-parented colliders, changed
    /// scales, meshes, layers and materials.
    /// </summary>
    public void PushTransforms()
    {
        if (_disposed) return;
        float dt = Time.FixedStep;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            bool moved = t.ChangeStamp != rb.Stamp;
            if (moved)
            {
                rb.Stamp = t.ChangeStamp;
                if (!Near(t.LossyScale, rb.Scale)) RebuildShapes(rb);
            }
            if (body.MotionType == MotionType.Kinematic) PushKinematic(rb, body, moved, dt);
            else
            {
                if (rb.PendingPosition is not null || rb.PendingRotation is not null)
                {
                    t.SetPositionAndRotation(rb.PendingPosition ?? t.Position, rb.PendingRotation ?? t.Rotation);
                    rb.PendingPosition = null;
                    rb.PendingRotation = null;
                    moved = true;
                }
                if (moved) TeleportNow(rb);
            }
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            int layer = Math.Clamp(c.GameObject.Layer, 0, 31);
            if (layer != c.RuntimeLayer) { c.RuntimeLayer = layer; DropFilteredPairs(c); }
            var material = c.EffectiveMaterial;
            if (!ReferenceEquals(material, c.SeenMaterial) || material.Version != c.SeenMaterialVersion) OnMaterialChanged(c);
            if (c.MeshVersion != c.SeenMeshVersion) OnColliderChanged(c);

            var ct = c.Transform;
            if (ct.ChangeStamp == c.Stamp) continue;
            c.Stamp = ct.ChangeStamp;
            var owner = c.Attached;
            if (owner is not null && ReferenceEquals(ct, owner.Transform)) continue;   // moves with its body

            var wanted = c.FindRigidbodyInParents();
            if (wanted is not null && wanted.World != this) wanted = null;
            if (!ReferenceEquals(wanted, owner) || !ReferenceEquals(ct.Parent, c.SeenParent))
            {
                DetachCollider(c, orphanPairs: true);
                AttachCollider(c);
            }
            else if (owner is not null) RebuildShapes(owner);
            else if (c.StaticBody is { } sb) MoveStatic(c, sb);
        }
    }

    private void PushKinematic(Rigidbody rb, RigidBody body, bool moved, float dt)
    {
        var t = rb.Transform;
        Vector3 targetPos;
        Quaternion targetRot;
        if (rb.PendingPosition is not null || rb.PendingRotation is not null)
        {
            targetPos = rb.PendingPosition ?? t.Position;
            targetRot = rb.PendingRotation ?? t.Rotation;
            rb.PendingPosition = null;
            rb.PendingRotation = null;
            rb.MovedByTarget = true;
        }
        else if (moved)
        {
            targetPos = t.Position;
            targetRot = t.Rotation;
        }
        else
        {
            if (rb.FollowMoving)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.FollowMoving = false;
            }
            return;
        }

        var target = targetPos + Vector3.Transform(rb.ComOffset, targetRot);
        var delta = target - body.Position.ToV();
        var w = JitterMath.AngularVelocity(body.Orientation.ToQ(), targetRot, dt, out float angle);
        if (delta.Length() > Settings.KinematicTeleportDistance || angle * (180f / MathF.PI) > Settings.KinematicTeleportAngle)
        {
            body.Position = target.ToJ();
            body.Orientation = targetRot.ToJ();
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.FollowMoving = false;
            WakeAround(body);
            return;
        }
        body.Velocity = (delta / dt).ToJ();
        body.AngularVelocity = w.ToJ();
        rb.FollowMoving = true;
        if (!body.IsActive) body.SetActivationState(true);
    }

    private void MoveStatic(Collider c, RigidBody body)
    {
        var ct = c.Transform;
        // Boxes and spheres compare their size cheaply; a hull is only looked at again when the scale changed.
        if (c.Built.Kind != ShapeKind.Hull || !Near(ct.LossyScale, c.Built.Scale)) RebuildStatic(c);
        if (c.StaticBody is null) return;
        // What rested on a solid collider, or is now in its way, must notice; a trigger pushes nothing.
        if (!c.RuntimeTrigger) WakeAround(body);
        body.Position = ct.Position.ToJ();
        body.Orientation = ct.Rotation.ToJ();
        if (!c.RuntimeTrigger) WakeAround(body);
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds, then finds the trigger overlaps and the
    /// contact events of the step.</summary>
    public void Step(float dt)
    {
        CheckAlive();
        _world.Step(dt, Settings.MultiThreaded);
        UpdateTriggers();
        CollectContactEvents();
    }

    /// <summary>Writes the poses of awake dynamic bodies (and of kinematic bodies moved by a target) to their transforms.</summary>
    public void PullTransforms()
    {
        if (_disposed) return;
        _writes.Clear();
        bool sorted = true;
        int lastDepth = 0;
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            bool write = body.MotionType == MotionType.Dynamic ? body.IsActive || rb.JustSlept : rb.MovedByTarget;
            rb.MovedByTarget = false;
            rb.JustSlept = false;
            if (!write) continue;
            int depth = 0;
            for (var p = rb.Transform.Parent; p is not null; p = p.Parent) depth++;
            if (depth < lastDepth) sorted = false;
            lastDepth = depth;
            _writes.Add((rb, depth));
        }
        // Parents first: writing a parent moves its children, so a child written before it would be displaced.
        if (!sorted) _writes.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));

        foreach (var (rb, _) in _writes)
        {
            var body = rb.Body!;
            var q = body.Orientation.ToQ();
            rb.Transform.SetPositionAndRotation(body.Position.ToV() - Vector3.Transform(rb.ComOffset, q), q);
            if (body.MotionType == MotionType.Dynamic && body.IsActive)
            {
                rb.StoredVelocity = body.Velocity.ToV();
                rb.StoredAngularVelocity = body.AngularVelocity.ToV();
            }
        }
        foreach (var (rb, _) in _writes)
        {
            rb.Stamp = rb.Transform.ChangeStamp;
            foreach (var c in rb.Colliders!) c.Stamp = c.Transform.ChangeStamp;
        }
    }

    private void OnIslandDeactivated(Island island)
    {
        // The library keeps a sleeping body's last tiny velocity; at rest means exactly zero.
        foreach (var body in island.Bodies)
        {
            if (body.MotionType != MotionType.Dynamic) continue;
            ref var data = ref body.Data;
            data.Velocity = JVector.Zero;
            data.AngularVelocity = JVector.Zero;
            if (body.Tag is Rigidbody rb)
            {
                rb.JustSlept = true;   // its pose of this step still goes to the transform
                rb.WakePending = false;
                rb.StoredVelocity = Vector3.Zero;
                rb.StoredAngularVelocity = Vector3.Zero;
            }
        }
    }
}
