namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum EventKind { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>A hook call owed to <paramref name="Self"/>'s side. <paramref name="SelfBody"/> is the rigid body the
    /// collider had when the event arose (it may have left since).</summary>
    private readonly record struct PendingEvent(EventKind Kind, Collider Self, Collider Other, Collision? Collision, Rigidbody? SelfBody);

    private List<PendingEvent> _events = new();
    private List<PendingEvent> _delivering = new();

    /// <summary>
    /// Delivers the collision and trigger hooks of the last step (and the exits of contacts that ended when a collider
    /// left), trigger hooks first, to the enabled behaviours of each collider's object and of its rigid body's object.
    /// Hooks may change the scene freely: what they remove is not told anything more.
    /// </summary>
    public void DispatchCallbacks()
    {
        if (_events.Count == 0) return;
        (_events, _delivering) = (_delivering, _events);
        try
        {
            foreach (var e in _delivering) if (e.Kind >= EventKind.TriggerEnter) Deliver(e);
            foreach (var e in _delivering) if (e.Kind < EventKind.TriggerEnter) Deliver(e);
        }
        finally { _delivering.Clear(); }
    }

    private void Deliver(in PendingEvent e)
    {
        if (e.Self.IsDestroyed || !e.Self.IsBound) return;
        var go = e.Self.GameObject;
        DeliverTo(go, e);
        var bodyObject = e.SelfBody is { IsDestroyed: false, IsBound: true } rb ? rb.GameObject : null;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, go)) DeliverTo(bodyObject, e);
    }

    private void DeliverTo(GameObject go, PendingEvent e)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var mask = e.Kind >= EventKind.TriggerEnter ? HookMask.Trigger : HookMask.Collision;
        var components = go.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || (b.Hooks & mask) == 0 || !b.IsActiveAndEnabled) continue;
            var other = e.Other;
            var collision = e.Collision!;
            switch (e.Kind)
            {
                case EventKind.CollisionEnter: _scene.InvokeHook(b, x => x.OnCollisionEnter(collision), nameof(Behaviour.OnCollisionEnter)); break;
                case EventKind.CollisionStay: _scene.InvokeHook(b, x => x.OnCollisionStay(collision), nameof(Behaviour.OnCollisionStay)); break;
                case EventKind.CollisionExit: _scene.InvokeHook(b, x => x.OnCollisionExit(collision), nameof(Behaviour.OnCollisionExit)); break;
                case EventKind.TriggerEnter: _scene.InvokeHook(b, x => x.OnTriggerEnter(other), nameof(Behaviour.OnTriggerEnter)); break;
                case EventKind.TriggerStay: _scene.InvokeHook(b, x => x.OnTriggerStay(other), nameof(Behaviour.OnTriggerStay)); break;
                case EventKind.TriggerExit: _scene.InvokeHook(b, x => x.OnTriggerExit(other), nameof(Behaviour.OnTriggerExit)); break;
            }
        }
    }

    /// <summary>Whether a behaviour on the collider's object or its body's object takes hooks of <paramref name="mask"/>.</summary>
    private static bool HasListener(Collider c, HookMask mask)
    {
        if (HasListener(c.GameObject, mask)) return true;
        var rb = c.Attached;
        return rb is not null && !ReferenceEquals(rb.GameObject, c.GameObject) && HasListener(rb.GameObject, mask);
    }

    private static bool HasListener(GameObject go, HookMask mask)
    {
        var list = go.ComponentList;   // the list itself: no enumerator to allocate on this per-contact path
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && (b.Hooks & mask) != 0 && b.IsActiveAndEnabled) return true;
        return false;
    }
}
