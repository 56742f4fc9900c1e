using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Keeps bodies and transforms in line: before a step it hands the simulation what code changed (poses, parents,
/// scales, layers, materials, meshes); after it, the poses of moving bodies go back to their transforms.
/// </summary>
/// <remarks>
/// A dynamic body or static collider whose transform code moved is put there. A kinematic body follows its transform
/// with the velocity of that motion (see <see cref="KinematicTrack"/>): the scene's <see cref="Time"/> tells the stamps
/// of transform changes made by fixed-step code from those made by per-frame code, and the time each pose describes.
/// </remarks>
internal sealed class TransformSync
{
    private readonly Time _time;
    private readonly PhysicsSettings _settings;
    private readonly BodyRegistry _registry;
    private readonly ShapeBuilder _shapes;
    private readonly ContactTracker _contacts;
    private readonly Waker _waker;
    private readonly List<(BodyState Body, int Depth)> _writes = new();
    private long _lastPushFrame = -1;
    private long _pushes;

    public TransformSync(World world, Time time, PhysicsSettings settings, BodyRegistry registry, ShapeBuilder shapes,
        ContactTracker contacts, Waker waker)
    {
        _time = time;
        _settings = settings;
        _registry = registry;
        _shapes = shapes;
        _contacts = contacts;
        _waker = waker;
        world.IslandDeactivated += OnIslandDeactivated;
    }

    // ---- before the step ---------------------------------------------------------------------------------------

    public void Push()
    {
        _pushes++;
        bool newFrame = _time.FrameCount != _lastPushFrame;
        _lastPushFrame = _time.FrameCount;
        var bodies = _registry.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var t = b.Owner.Transform;
            long stamp = t.ChangeStamp;
            bool moved = stamp != b.Stamp;
            if (moved)
            {
                b.Stamp = stamp;
                if (!ShapeBuilder.Near(t.LossyScale, b.Scale)) _shapes.Rebuild(b);
            }
            if (b.Kinematic) PushKinematic(b, stamp, moved, newFrame);
            else
            {
                if (b.PendingPosition is not null || b.PendingRotation is not null)
                {
                    t.SetPositionAndRotation(b.PendingPosition ?? t.Position, b.PendingRotation ?? t.Rotation);
                    b.PendingPosition = null;
                    b.PendingRotation = null;
                    moved = true;
                }
                if (moved) Teleport(b);
            }
        }

        var colliders = _registry.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var collider = c.Owner;
            int layer = ColliderState.LayerOf(collider);
            if (layer != c.Layer) { c.Layer = layer; _registry.OnFilterChanged(c); }
            var material = collider.EffectiveMaterial;
            if (!ReferenceEquals(material, c.SeenMaterial) || material.Version != c.SeenMaterialVersion) _contacts.OnMaterialChanged(c);
            if (collider.MeshVersion != c.SeenMeshVersion) _registry.OnColliderChanged(c);

            var ct = collider.Transform;
            if (ct.ChangeStamp == c.Stamp) continue;
            c.Stamp = ct.ChangeStamp;
            var body = c.Body;
            if (body is not null && ReferenceEquals(ct, body.Owner.Transform)) continue;   // moves with its body

            var wanted = collider.FindRigidbodyInParents()?.State;
            if (wanted is not null && !ReferenceEquals(wanted.World, c.World)) wanted = null;
            if (!ReferenceEquals(wanted, body) || !ReferenceEquals(ct.Parent, c.SeenParent)) _registry.Reattach(c);
            else if (body is not null && body.ShapesPushed != _pushes)
            {
                // One look over a body's colliders covers them all: a moving body carries its child colliders' stamps
                // along every step, and a look per child would cost the square of their number.
                body.ShapesPushed = _pushes;
                _shapes.Rebuild(body);
            }
            else if (c.StaticBody is { } sb) MoveStatic(c, sb);
        }
    }

    private void PushKinematic(BodyState b, long stamp, bool moved, bool newFrame)
    {
        var t = b.Owner.Transform;
        double stepStart = _time.StepClock;
        if (b.PendingPosition is not null || b.PendingRotation is not null)
        {
            b.Track.Observe(b.PendingPosition ?? t.Position, b.PendingRotation ?? t.Rotation, stepStart + Time.FixedStep, fromFrame: false);
            b.PendingPosition = null;
            b.PendingRotation = null;
            b.MovedByTarget = true;
        }
        else if (moved)
        {
            // Changed after the last step ended and before this one began: only per-frame code runs there.
            bool fromFrame = stamp > _time.FixedStepEndStamp && stamp <= _time.FixedStepStartStamp;
            double when = fromFrame ? FrameTime(_time.Elapsed - _time.FrameDeltaTime) : stepStart + Time.FixedStep;
            b.Track.Observe(t.Position, t.Rotation, when, fromFrame);
        }
        else if (newFrame) b.Track.ObserveStill(FrameTime(_time.Elapsed - _time.FrameDeltaTime));

        var body = b.Body;
        if (!b.Track.PoseAfterStep(stepStart, out var pivot, out var rotation))
        {
            if (b.KinematicMoving)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                b.KinematicMoving = false;
            }
            return;
        }

        const float dt = Time.FixedStep;
        var delta = b.CenterOfMassAt(pivot, rotation) - body.Position.ToV();
        var w = JitterMath.AngularVelocity(body.Orientation.ToQ(), rotation, dt, out float angle);
        if (delta.Length() > _settings.KinematicTeleportDistance || angle * (180f / MathF.PI) > _settings.KinematicTeleportAngle)
        {
            // A reset, not a motion: straight to the pose code gave, without flinging what it touches.
            var q = b.Track.Rotation;
            body.Position = b.CenterOfMassAt(b.Track.Position, q).ToJ();
            body.Orientation = q.ToJ();
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            b.KinematicMoving = false;
            b.Track.Settle();
            _waker.WakeAround(body);
            return;
        }
        body.Velocity = (delta / dt).ToJ();
        body.AngularVelocity = w.ToJ();
        b.KinematicMoving = true;
        if (!body.IsActive) body.SetActivationState(true);
    }

    /// <summary>
    /// The time on the physics clock that a pose set by per-frame code at frame time <paramref name="frameTime"/>
    /// describes. The loop keeps the frame clock less than one step ahead of the steps it has taken, apart from
    /// a stalled backlog it drops in whole steps.
    /// </summary>
    private double FrameTime(double frameTime)
    {
        double stepped = _time.StepClock;
        double ahead = frameTime - _time.StepClockBase - stepped;
        ahead -= Time.FixedStep * Math.Floor((ahead + 1e-9) / Time.FixedStep);
        return stepped + Math.Max(0.0, ahead);
    }

    /// <summary>The time on the physics clock that a pose set now describes.</summary>
    public double PoseTime() => _time.InFixedStep ? _time.StepClock + Time.FixedStep : FrameTime(_time.Elapsed);

    /// <summary>The step clock started over: each kinematic body's motion is measured again from where it stands, or
    /// (<paramref name="place"/>) the body is put there at rest, without sweeping through what lies between.</summary>
    public void RestartClock(bool place)
    {
        foreach (var b in _registry.Bodies)
        {
            if (b.Body.MotionType != MotionType.Kinematic) continue;
            var t = b.Owner.Transform;
            // The pose is the one per-frame code gave in the frame before, which ended as the new clock began.
            if (!place)
            {
                b.Track.Restart(t.Position, t.Rotation, 0.0);
                continue;
            }
            var body = b.Body;
            body.Position = b.CenterOfMassAt(t.Position, t.Rotation).ToJ();
            body.Orientation = t.Rotation.ToJ();
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            b.KinematicMoving = false;
            b.Stamp = t.ChangeStamp;
            b.Track.Reset(t.Position, t.Rotation, 0.0);
            _waker.WakeAround(body);
        }
    }

    /// <summary>Puts the body where its transform now is, at once (a teleport that keeps the velocity; a kinematic
    /// body stops).</summary>
    public void Teleport(BodyState b)
    {
        var body = b.Body;
        var t = b.Owner.Transform;
        body.Position = b.CenterOfMassAt(t.Position, t.Rotation).ToJ();
        body.Orientation = t.Rotation.ToJ();
        b.Stamp = t.ChangeStamp;
        if (body.MotionType != MotionType.Kinematic) return;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        b.KinematicMoving = false;
        b.Track.Reset(t.Position, t.Rotation, PoseTime());
    }

    private void MoveStatic(ColliderState c, RigidBody body)
    {
        var ct = c.Owner.Transform;
        // Boxes and spheres compare their size cheaply; a hull is only looked at again when the scale changed.
        if (c.Built.Kind != ShapeKind.Hull || !ShapeBuilder.Near(ct.LossyScale, c.Built.Scale))
        {
            if (!_shapes.RebuildStatic(c)) { _registry.Detach(c, orphanPairs: false); return; }
        }
        // What rested on a solid collider, or is now in its way, must notice; a trigger pushes nothing.
        if (!c.IsTrigger) _waker.WakeAround(body);
        body.Position = ct.Position.ToJ();
        body.Orientation = ct.Rotation.ToJ();
        if (!c.IsTrigger) _waker.WakeAround(body);
    }

    // ---- after the step ----------------------------------------------------------------------------------------

    /// <summary>Writes the poses of awake dynamic bodies (and of kinematic bodies moved to a target) to their transforms.</summary>
    public void Pull()
    {
        _writes.Clear();
        bool sorted = true;
        int lastDepth = 0;
        foreach (var b in _registry.Bodies)
        {
            var body = b.Body;
            bool write = !b.Kinematic ? body.IsActive || b.JustSlept : b.MovedByTarget;
            b.MovedByTarget = false;
            b.JustSlept = false;
            if (!write) continue;
            int depth = 0;
            for (var p = b.Owner.Transform.Parent; p is not null; p = p.Parent) depth++;
            if (depth < lastDepth) sorted = false;
            lastDepth = depth;
            _writes.Add((b, depth));
        }
        // Parents first: writing a parent moves its children, so a child written before it would be displaced.
        if (!sorted) _writes.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));

        foreach (var (b, _) in _writes)
        {
            var body = b.Body;
            var q = body.Orientation.ToQ();
            var t = b.Owner.Transform;
            t.SetPositionAndRotation(body.Position.ToV() - Vector3.Transform(b.ComOffset, q), q);
            if (!b.Kinematic && body.IsActive)
            {
                b.Owner.StoredVelocity = body.Velocity.ToV();
                b.Owner.StoredAngularVelocity = body.AngularVelocity.ToV();
            }
            // Final already: only a write of an ancestor could move the body or its colliders again, and ancestors
            // come first. A collider's transform lies between its body's and itself, with no other body between.
            b.Stamp = t.ChangeStamp;
            var colliders = b.Colliders;
            for (int i = 0; i < colliders.Count; i++) colliders[i].Stamp = colliders[i].Owner.Transform.ChangeStamp;
        }
    }

    private static void OnIslandDeactivated(Island island)
    {
        // The library keeps a sleeping body's last tiny velocity; at rest means exactly zero.
        foreach (var body in island.Bodies)
        {
            if (body.MotionType != MotionType.Dynamic) continue;
            ref var data = ref body.Data;
            data.Velocity = JVector.Zero;
            data.AngularVelocity = JVector.Zero;
            if (body.Tag is BodyState b)
            {
                b.JustSlept = true;   // its pose of this step still goes to the transform
                b.WakePending = false;
                b.Owner.StoredVelocity = Vector3.Zero;
                b.Owner.StoredAngularVelocity = Vector3.Zero;
            }
        }
    }

    public void Clear() => _writes.Clear();
}
