using Jitter2;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// The bodies and colliders in the simulation, and which body carries which collider: a collider goes on the nearest
/// simulated rigid body on its object or an ancestor, or on a static body of its own, and moves over when that
/// changes.
/// </summary>
internal sealed class BodyRegistry(PhysicsWorld owner, World world, PhysicsSettings settings, ShapeBuilder shapes,
    ContactTracker contacts, JointSet joints, CollisionRules rules, Waker waker)
{
    /// <summary>How a component that leaves the simulation goes.</summary>
    private enum Departure { Staying, Deactivating, Destroying }

    private int _nextColliderId;

    public readonly List<BodyState> Bodies = new();
    public readonly List<ColliderState> Colliders = new();

    /// <summary>The trigger colliders, in the order of <see cref="Colliders"/>: the overlap pass looks at these only.</summary>
    public readonly List<ColliderState> Triggers = new();

    /// <summary>The dynamic bodies' records with lines the world holds itself (<see cref="BodyState.Held"/>).</summary>
    public readonly List<BodyState> Held = new();

    /// <summary>Keeps <see cref="Held"/> in step with a body's held lines.</summary>
    public void NoteHeld(BodyState b)
    {
        bool holds = b.Held != Jitter2.Dynamics.MotionAxes.None && ReferenceEquals(b.Owner.State, b);
        int at = Held.IndexOf(b);
        if (holds && at < 0) Held.Add(b);
        else if (!holds && at >= 0) Held.RemoveAt(at);
    }

    private void FindTriggers()
    {
        Triggers.Clear();
        foreach (var c in Colliders) if (c.IsTrigger) Triggers.Add(c);
    }

    // ---- rigid bodies -----------------------------------------------------------------------------------------

    public void AddBody(Rigidbody rb)
    {
        var body = world.CreateRigidBody();
        BodyPresizing.Presize(body);
        var b = new BodyState(owner, rb, body);
        body.Tag = b;
        contacts.Listen(body);
        rb.State = b;
        Bodies.Add(b);

        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.Kinematic = rb.IsKinematic;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = rb.LibraryMotion;
        b.Held = rb.HeldLinear;
        NoteHeld(b);
        body.EnableCcd = rb.ContinuousCollisionDetection;
        body.DeactivationThreshold = (settings.SleepAngularSpeed, settings.SleepSpeed);   // (angular, linear)
        body.DeactivationTime = TimeSpan.FromSeconds(settings.SleepDelay);
        b.ApplyDamping();

        // Colliders that were static (or on an outer body) until this body appeared move over to it.
        foreach (var collider in rb.GetComponentsInChildren<Collider>())
        {
            if (collider.State is not { } c || !ReferenceEquals(c.World, owner) || ReferenceEquals(c.Body, b)
                || !ReferenceEquals(collider.FindRigidbodyInParents(), rb)) continue;
            Detach(c, orphanPairs: true);
            c.Body = b;
            b.Colliders.Add(c);
        }
        var t = rb.Transform;
        b.Stamp = t.ChangeStamp;
        shapes.Rebuild(b, placeFromTransform: true);
        foreach (var c in b.Colliders) c.Stamp = c.Owner.Transform.ChangeStamp;

        if (b.IsDynamic)
        {
            body.Velocity = rb.MaskLinear(rb.StoredVelocity).ToJ();
            body.AngularVelocity = rb.MaskAngular(rb.StoredAngularVelocity).ToJ();
            b.PrimeGravity(+1);
        }
        else b.Track.Reset(t.Position, t.Rotation, owner.Sync.PoseTime());
        joints.Refresh();
    }

    public void RemoveBody(BodyState b)
    {
        joints.Release(b.Body);
        b.StoreVelocity();
        var colliders = b.Colliders.ToArray();
        foreach (var c in colliders)
        {
            contacts.Purge(c, orphan: DepartureOf(c.Owner) == Departure.Staying);
            c.Shape = null;
            c.Body = null;
            c.Built = default;
        }
        world.Remove(b.Body);
        b.Owner.State = null;
        Bodies.Remove(b);
        NoteHeld(b);

        // The colliders that stay become static, or go on an outer body.
        foreach (var c in colliders)
            if (ReferenceEquals(c.Owner.State, c) && DepartureOf(c.Owner) == Departure.Staying) Attach(c);
        joints.Refresh();
    }

    // ---- colliders --------------------------------------------------------------------------------------------

    public void AddCollider(Collider collider)
    {
        var c = new ColliderState(owner, collider, ++_nextColliderId);
        collider.State = c;
        Colliders.Add(c);
        if (c.IsTrigger) Triggers.Add(c);
        Attach(c);
    }

    public void RemoveCollider(ColliderState c)
    {
        Detach(c, orphanPairs: false);
        Colliders.Remove(c);
        if (c.IsTrigger) Triggers.Remove(c);
        c.Owner.State = null;
        if (DepartureOf(c.Owner) == Departure.Destroying) rules.Forget(c.Owner);
    }

    /// <summary>The collider's transform moved to another parent or body: it goes where it belongs now.</summary>
    public void Reattach(ColliderState c)
    {
        Detach(c, orphanPairs: true);
        Attach(c);
    }

    /// <summary>A collider's geometry, mesh or trigger flag changed.</summary>
    public void OnColliderChanged(ColliderState c)
    {
        if (c.IsTrigger != c.Owner.IsTrigger)
        {
            c.IsTrigger = c.Owner.IsTrigger;
            FindTriggers();
            OnFilterChanged(c);
        }
        c.SeenMeshVersion = c.Owner.MeshVersion;
        if (c.Body is { } b) shapes.Rebuild(b);
        else if (c.StaticBody is null) shapes.CreateStatic(c);
        else if (!shapes.RebuildStatic(c)) Detach(c, orphanPairs: false);
    }

    /// <summary>A collider's layer or trigger flag changed: the contacts the rules now forbid end, and what rested on
    /// it notices.</summary>
    public void OnFilterChanged(ColliderState c)
    {
        contacts.EndDisallowed(c);
        waker.WakeBodyOf(c);
    }

    /// <summary>Puts a registered collider on its rigid body, or on a static body of its own.</summary>
    private void Attach(ColliderState c)
    {
        var t = c.Owner.Transform;
        c.SeenParent = t.Parent;
        c.Stamp = t.ChangeStamp;
        if (c.Owner.FindRigidbodyInParents()?.State is { } b && ReferenceEquals(b.World, owner))
        {
            c.Body = b;
            b.Colliders.Add(c);
            b.MassDirty = true;
            shapes.Rebuild(b);
        }
        else shapes.CreateStatic(c);
    }

    /// <summary>Takes a collider's shape out of the world; it stays registered.</summary>
    public void Detach(ColliderState c, bool orphanPairs)
    {
        contacts.Purge(c, orphanPairs);
        if (c.StaticBody is not null) shapes.RemoveStatic(c);
        else if (c.Body is { } b)
        {
            b.Colliders.Remove(c);
            ShapeBuilder.TakeOff(c, b.Body);
            c.Body = null;
            b.MassDirty = true;
            if (DepartureOf(b.Owner) == Departure.Staying) shapes.Rebuild(b);
        }
        c.Shape = null;
        c.Built = default;
    }

    /// <summary>
    /// Whether a component leaving the simulation stays in the scene (it was disabled), goes with its object's
    /// deactivation, or goes for good; re-homing what is going anyway would be wasted work, and rules about a
    /// collider outlive a deactivation but not its end.
    /// </summary>
    private static Departure DepartureOf(Component c)
    {
        if (c.IsDestroyPending || c.IsDestroyed) return Departure.Destroying;
        bool inactive = false;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.IsDestroyPending || go.IsDestroyed) return Departure.Destroying;
            inactive |= !go.ActiveInHierarchy;
        }
        return inactive ? Departure.Deactivating : Departure.Staying;
    }

    /// <summary>The world goes away: every component lets go of its record, keeping its velocity.</summary>
    public void Clear()
    {
        foreach (var b in Bodies)
        {
            b.StoreVelocity();
            b.Owner.State = null;
        }
        foreach (var c in Colliders) c.Owner.State = null;
        Bodies.Clear();
        Colliders.Clear();
        Triggers.Clear();
        Held.Clear();
    }
}
