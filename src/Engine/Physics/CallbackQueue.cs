using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The collision and trigger hooks owed after a step, and their delivery to the behaviours of each collider's object
/// and of its rigid body's object.
/// </summary>
internal sealed class CallbackQueue(Scene scene)
{
    public enum Kind { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>A hook call owed to <paramref name="Self"/>'s side. <paramref name="SelfBody"/> is the rigid body the
    /// collider had when the event arose (it may have left since).</summary>
    private readonly record struct Pending(Kind Kind, Collider Self, Collider Other, Collision? Collision, Rigidbody? SelfBody);

    private List<Pending> _queued = new();
    private List<Pending> _delivering = new();

    /// <summary>Owes <paramref name="self"/>'s side a collision hook about <paramref name="collision"/>.</summary>
    public void AddCollision(Kind kind, ColliderState self, Collision collision)
        => _queued.Add(new Pending(kind, self.Owner, collision.Collider, collision, self.Body?.Owner));

    /// <summary>The exit hooks of a contact between <paramref name="a"/> and <paramref name="b"/>, for the sides that listen.</summary>
    public void AddCollisionExit(ColliderState a, ColliderState b)
    {
        if (HasListener(a, HookMask.Collision)) AddCollision(Kind.CollisionExit, a, new Collision(b.Owner, [], Vector3.Zero, Vector3.Zero));
        if (HasListener(b, HookMask.Collision)) AddCollision(Kind.CollisionExit, b, new Collision(a.Owner, [], Vector3.Zero, Vector3.Zero));
    }

    /// <summary>A trigger hook for both sides of an overlap, for the sides that listen.</summary>
    public void AddTrigger(Kind kind, ColliderState a, ColliderState b)
    {
        if (HasListener(a, HookMask.Trigger)) _queued.Add(new Pending(kind, a.Owner, b.Owner, null, a.Body?.Owner));
        if (HasListener(b, HookMask.Trigger)) _queued.Add(new Pending(kind, b.Owner, a.Owner, null, b.Body?.Owner));
    }

    public void Clear() => _queued.Clear();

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
            foreach (var e in _delivering) if (e.Kind >= Kind.TriggerEnter) Deliver(e);
            foreach (var e in _delivering) if (e.Kind < Kind.TriggerEnter) Deliver(e);
        }
        finally { _delivering.Clear(); }
    }

    private void Deliver(in Pending e)
    {
        if (e.Self.IsDestroyed || !e.Self.IsBound) return;
        var go = e.Self.GameObject;
        DeliverTo(go, e);
        var bodyObject = e.SelfBody is { IsDestroyed: false, IsBound: true } rb ? rb.GameObject : null;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, go)) DeliverTo(bodyObject, e);
    }

    private void DeliverTo(GameObject go, Pending e)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var mask = e.Kind >= Kind.TriggerEnter ? HookMask.Trigger : HookMask.Collision;
        var components = go.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || (b.Hooks & mask) == 0 || !b.IsActiveAndEnabled) continue;
            var other = e.Other;
            var collision = e.Collision!;
            switch (e.Kind)
            {
                case Kind.CollisionEnter: scene.InvokeHook(b, x => x.OnCollisionEnter(collision), nameof(Behaviour.OnCollisionEnter)); break;
                case Kind.CollisionStay: scene.InvokeHook(b, x => x.OnCollisionStay(collision), nameof(Behaviour.OnCollisionStay)); break;
                case Kind.CollisionExit: scene.InvokeHook(b, x => x.OnCollisionExit(collision), nameof(Behaviour.OnCollisionExit)); break;
                case Kind.TriggerEnter: scene.InvokeHook(b, x => x.OnTriggerEnter(other), nameof(Behaviour.OnTriggerEnter)); break;
                case Kind.TriggerStay: scene.InvokeHook(b, x => x.OnTriggerStay(other), nameof(Behaviour.OnTriggerStay)); break;
                case Kind.TriggerExit: scene.InvokeHook(b, x => x.OnTriggerExit(other), nameof(Behaviour.OnTriggerExit)); break;
            }
        }
    }

    /// <summary>Whether a behaviour on the collider's object or its body's object takes hooks of <paramref name="mask"/>.
    /// Events are only made for sides that listen: most contacts of a pile are heard by nobody.</summary>
    public static bool HasListener(ColliderState c, HookMask mask)
    {
        var go = c.Owner.GameObject;
        if (HasListener(go, mask)) return true;
        var rb = c.Body?.Owner;
        return rb is not null && !ReferenceEquals(rb.GameObject, go) && HasListener(rb.GameObject, mask);
    }

    private static bool HasListener(GameObject go, HookMask mask)
    {
        var list = go.ComponentList;   // the list itself: no enumerator to allocate on this per-contact path
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && (b.Hooks & mask) != 0 && b.IsActiveAndEnabled) return true;
        return false;
    }
}
