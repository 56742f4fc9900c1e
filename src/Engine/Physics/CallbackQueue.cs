namespace Engine.Physics;

/// <summary>
/// The collision and trigger hooks owed after a step, and their delivery to the behaviours of each collider's object
/// and of its rigid body's object.
/// </summary>
/// <remarks>
/// A step's events cost no allocation once the queue has grown to the busiest step seen: the collisions handed to
/// hooks come from a pool and go back to it once the hooks of the step have run (see <see cref="Collision"/> for
/// what that means to a hook), and hooks are called without closures. Stays, most of a step's events, are queued
/// without a copy: each is told through one collision aimed at the contact's own snapshot for the length of its hook,
/// which is only sound while no step runs in between; a step taken before the hooks were delivered first gives each
/// such stay a copy of its own (<see cref="Detach"/>).
/// </remarks>
internal sealed class CallbackQueue(Scene scene)
{
    public enum Kind { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>A hook call owed to <paramref name="Self"/>'s side. <paramref name="SelfBody"/> is the rigid body the
    /// collider had when the event arose (it may have left since). A stay told from its contact's snapshot has
    /// <paramref name="Snapshot"/> instead of a collision, with <paramref name="OtherBody"/> the other side's body then.</summary>
    private readonly record struct Pending(Kind Kind, Collider Self, Collider Other, Collision? Collision, Rigidbody? SelfBody,
        ContactSnapshot? Snapshot = null, Rigidbody? OtherBody = null, bool TowardsFirst = false);

    // Room for a busy step of a small scene from the start; a busier one grows them once.
    private List<Pending> _queued = new(64);
    private List<Pending> _delivering = new(64);
    private readonly Stack<Collision> _free = new();
    // The one collision every stay is told through, aimed at one contact's snapshot for the length of its hooks.
    private readonly Collision _view = new();
    // Stays queued or being delivered that still read their contact's snapshot.
    private int _views;

    /// <summary>Pools grow this many at a time: a step that sets a new peak of events then leaves room for the next
    /// few peaks, so a scene stops growing its pools soon after it starts.</summary>
    internal const int PoolGrowth = 8;

    /// <summary>Owes <paramref name="self"/>'s side a collision hook about its contact with <paramref name="other"/>.</summary>
    public void AddCollision(Kind kind, ColliderState self, ColliderState other, in SnapshotView points,
        System.Numerics.Vector3 impulse, System.Numerics.Vector3 relativeVelocity)
    {
        var collision = Pooled();
        collision.Set(other.Owner, other.Owner.AttachedRigidbody, points, impulse, relativeVelocity);
        _queued.Add(new Pending(kind, self.Owner, other.Owner, collision, self.Body?.Owner));
    }

    /// <summary>Owes <paramref name="self"/>'s side the stay hook of a lasting contact, told from the contact's snapshot
    /// (seen from the first collider's side when <paramref name="towardsFirst"/>) when the hooks are delivered.</summary>
    public void AddStay(ColliderState self, ColliderState other, ContactSnapshot snapshot, bool towardsFirst)
    {
        _queued.Add(new Pending(Kind.CollisionStay, self.Owner, other.Owner, null, self.Body?.Owner, snapshot, other.Owner.AttachedRigidbody, towardsFirst));
        _views++;
    }

    /// <summary>
    /// Gives every stay still owed, and the collision of a stay hook running now, a copy of its contact's snapshot, so
    /// they tell what they told before: the world is about to step and take new snapshots.
    /// </summary>
    public void Detach()
    {
        if (_views == 0 && !_view.IsAimed) return;
        _view.Own();
        DetachAll(_queued);
        DetachAll(_delivering);
        _views = 0;
    }

    private void DetachAll(List<Pending> events)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Snapshot is not { } snap) continue;
            var collision = Pooled();
            collision.Set(e.Other, e.OtherBody, snap.View(e.TowardsFirst), snap.ImpulseOn(e.TowardsFirst), snap.RelativeTo(e.TowardsFirst));
            events[i] = e with { Collision = collision, Snapshot = null, OtherBody = null };
        }
    }

    private Collision Pooled()
    {
        if (_free.Count == 0)
            for (int i = 0; i < PoolGrowth; i++) _free.Push(new Collision());
        return _free.Pop();
    }

    /// <summary>The exit hooks of a contact between <paramref name="a"/> and <paramref name="b"/>, for the sides that listen.</summary>
    public void AddCollisionExit(ColliderState a, ColliderState b)
    {
        if (HasListener(a, HookMask.Collision)) AddCollision(Kind.CollisionExit, a, b, default, default, default);
        if (HasListener(b, HookMask.Collision)) AddCollision(Kind.CollisionExit, b, a, default, default, default);
    }

    /// <summary>A trigger hook for both sides of an overlap, for the sides that listen.</summary>
    public void AddTrigger(Kind kind, ColliderState a, ColliderState b)
    {
        if (HasListener(a, HookMask.Trigger)) _queued.Add(new Pending(kind, a.Owner, b.Owner, null, a.Body?.Owner));
        if (HasListener(b, HookMask.Trigger)) _queued.Add(new Pending(kind, b.Owner, a.Owner, null, b.Body?.Owner));
    }

    public void Clear()
    {
        Recycle(_queued);
        _queued.Clear();
    }

    /// <summary>
    /// Delivers what is owed, trigger hooks first. Hooks may change the scene freely: what they remove is told nothing
    /// more, and what they cause is delivered after the next step.
    /// </summary>
    public void Deliver()
    {
        if (_queued.Count == 0) return;
        (_queued, _delivering) = (_delivering, _queued);
        try
        {
            // By index: a step taken inside a hook gives the stays still owed copies of their own in place.
            var delivering = _delivering;
            for (int i = 0; i < delivering.Count; i++) if (delivering[i].Kind >= Kind.TriggerEnter) Deliver(delivering[i]);
            for (int i = 0; i < delivering.Count; i++) if (delivering[i].Kind < Kind.TriggerEnter) Deliver(delivering[i]);
        }
        finally
        {
            Recycle(_delivering);
            _delivering.Clear();
        }
    }

    private void Recycle(List<Pending> events)
    {
        foreach (var e in events)
        {
            if (e.Snapshot is not null) _views--;
            if (e.Collision is not { } c) continue;
            c.Reset();
            _free.Push(c);
        }
    }

    private void Deliver(in Pending e)
    {
        if (e.Self.IsDestroyed || !e.Self.IsBound) return;
        var collision = e.Collision;
        if (e.Snapshot is { } snap)
        {
            _view.Aim(e.Other, e.OtherBody, snap, e.TowardsFirst);
            collision = _view;
        }
        try
        {
            var go = e.Self.GameObject;
            // The listeners kept on the collider's record stand for a scan of the two objects while no behaviour with
            // contact hooks has come or gone since they were found, and the collider is still on the body they were
            // found with.
            long epoch = HookMasks.ListenerEpoch;
            var kept = e.Self.State;
            if (Holds(kept, e, epoch)) DeliverKept(go, e, collision, kept!, ownObject: true, epoch);
            else DeliverTo(go, e, collision, 0);
            var bodyObject = e.SelfBody is { IsDestroyed: false, IsBound: true } rb ? rb.GameObject : null;
            if (bodyObject is not null && !ReferenceEquals(bodyObject, go))
            {
                if (Holds(kept, e, epoch)) DeliverKept(bodyObject, e, collision, kept!, ownObject: false, epoch);
                else DeliverTo(bodyObject, e, collision, 0);
            }
        }
        finally
        {
            // A kept view lets go of the scene and reads as an empty collision once its hooks are over.
            if (ReferenceEquals(collision, _view)) _view.Reset();
        }
    }

    /// <summary>Calls the hooks of <paramref name="go"/>'s behaviours, in the order of its components, from
    /// <paramref name="from"/> up to the components it had on arrival (one added by a hook hears from the next event).</summary>
    private void DeliverTo(GameObject go, in Pending e, Collision? collision, int from, int count = -1)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var mask = e.Kind >= Kind.TriggerEnter ? HookMask.Trigger : HookMask.Collision;
        var components = go.ComponentList;
        if (count < 0) count = components.Count;
        for (int i = from; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || (b.Hooks & mask) == 0 || !b.IsActiveAndEnabled) continue;
            Invoke(b, e, collision);
        }
    }

    /// <summary>
    /// <see cref="DeliverTo"/> over the behaviours with contact hooks found on <paramref name="go"/> at
    /// <paramref name="epoch"/>, without a scan of its components. Components are only ever added while a scene
    /// runs (removal waits for the end of the frame), so once a hook changes who listens the scan takes over from the
    /// component after the one just called, as if it had been scanning all along.
    /// </summary>
    private void DeliverKept(GameObject go, in Pending e, Collision? collision, ColliderState kept, bool ownObject, long epoch)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var mask = e.Kind >= Kind.TriggerEnter ? HookMask.Trigger : HookMask.Collision;
        int count = go.ComponentList.Count;
        int to = ownObject ? kept.OwnListeners : kept.ListenerCount;
        for (int k = ownObject ? 0 : kept.OwnListeners; k < to; k++)
        {
            var b = kept.Listeners[k];
            if ((b.Hooks & mask) == 0 || !b.IsActiveAndEnabled) continue;
            Invoke(b, e, collision);
            if (!Holds(kept, e, epoch))
            {
                DeliverTo(go, e, collision, go.ComponentList.IndexOf(b) + 1, count);
                return;
            }
        }
    }

    /// <summary>Whether <paramref name="kept"/>'s listeners still stand for a scan of the event's objects.</summary>
    private static bool Holds(ColliderState? kept, in Pending e, long epoch)
        => kept is not null && kept.HeardEpoch == epoch && HookMasks.ListenerEpoch == epoch && ReferenceEquals(kept.HeardBody?.Owner, e.SelfBody);

    private void Invoke(Behaviour b, in Pending e, Collision? collision)
    {
        switch (e.Kind)
        {
            case Kind.CollisionEnter: scene.InvokeHook(b, static (x, c) => x.OnCollisionEnter(c), collision!, nameof(Behaviour.OnCollisionEnter)); break;
            case Kind.CollisionStay: scene.InvokeHook(b, static (x, c) => x.OnCollisionStay(c), collision!, nameof(Behaviour.OnCollisionStay)); break;
            case Kind.CollisionExit: scene.InvokeHook(b, static (x, c) => x.OnCollisionExit(c), collision!, nameof(Behaviour.OnCollisionExit)); break;
            case Kind.TriggerEnter: scene.InvokeHook(b, static (x, o) => x.OnTriggerEnter(o), e.Other, nameof(Behaviour.OnTriggerEnter)); break;
            case Kind.TriggerStay: scene.InvokeHook(b, static (x, o) => x.OnTriggerStay(o), e.Other, nameof(Behaviour.OnTriggerStay)); break;
            case Kind.TriggerExit: scene.InvokeHook(b, static (x, o) => x.OnTriggerExit(o), e.Other, nameof(Behaviour.OnTriggerExit)); break;
        }
    }

    /// <summary>Whether a behaviour on the collider's object or its body's object takes hooks of <paramref name="mask"/>.
    /// Events are only made for sides that listen: most contacts of a pile are heard by nobody.</summary>
    /// <remarks>Asked for every contact and overlap of every step, so the answer is kept on the collider's record until
    /// a behaviour with contact hooks comes or goes anywhere (<see cref="HookMasks.ListenerEpoch"/>) or the collider
    /// moves to another body.</remarks>
    public static bool HasListener(ColliderState c, HookMask mask)
    {
        long epoch = HookMasks.ListenerEpoch;
        var body = c.Body;
        if (c.HeardEpoch != epoch || !ReferenceEquals(c.HeardBody, body))
        {
            var go = c.Owner.GameObject;
            int before = c.ListenerCount;
            c.ListenerCount = 0;
            var heard = Heard(go, c);
            c.OwnListeners = c.ListenerCount;
            var rb = body?.Owner;
            if (rb is not null && !ReferenceEquals(rb.GameObject, go)) heard |= Heard(rb.GameObject, c);
            if (before > c.ListenerCount) Array.Clear(c.Listeners, c.ListenerCount, before - c.ListenerCount);
            c.Heard = heard;
            c.HeardBody = body;
            c.HeardEpoch = epoch;
        }
        return (c.Heard & mask) != 0;
    }

    /// <summary>The contact hooks <paramref name="go"/>'s enabled behaviours take; those behaviours are added to
    /// <paramref name="c"/>'s listeners, in the order of the components.</summary>
    private static HookMask Heard(GameObject go, ColliderState c)
    {
        var heard = HookMask.None;
        var list = go.ComponentList;   // the list itself: no enumerator to allocate on this per-contact path
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || (b.Hooks & HookMasks.Contact) == 0 || !b.IsActiveAndEnabled) continue;
            heard |= b.Hooks & HookMasks.Contact;
            if (c.ListenerCount == c.Listeners.Length) Array.Resize(ref c.Listeners, c.Listeners.Length * 2);
            c.Listeners[c.ListenerCount++] = b;
        }
        return heard;
    }
}

/// <summary>
/// A contact's points for one side's hook, as the contact's snapshot holds them: points, normals from the snapshot's
/// first collider towards its second (turned round for the first's side, so they point towards the receiver), and the
/// two colliders as they were when the points were taken.
/// </summary>
internal readonly ref struct SnapshotView(ReadOnlySpan<System.Numerics.Vector3> points, ReadOnlySpan<System.Numerics.Vector3> normals,
    bool towardsFirst, ColliderState? self, ColliderState? other)
{
    public readonly ReadOnlySpan<System.Numerics.Vector3> Points = points;
    public readonly ReadOnlySpan<System.Numerics.Vector3> Normals = normals;
    public readonly bool TowardsFirst = towardsFirst;
    public readonly ColliderState? Self = self;
    public readonly ColliderState? Other = other;

    public int Length => Points.Length;

    /// <summary>The points and their normals towards the receiver.</summary>
    public void CopyTo(Span<System.Numerics.Vector3> points, Span<System.Numerics.Vector3> normals)
    {
        Points.CopyTo(points);
        for (int i = 0; i < Normals.Length; i++) normals[i] = TowardsFirst ? -Normals[i] : Normals[i];
    }
}
