using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// What overlaps each trigger, found after every step with the poses at its end, and the enter, stay and exit hooks
/// of those overlaps. Triggers never take part in the solve, so this sees sleeping, static and kinematic bodies alike;
/// a pair needs at least one rigid body. Pairs are reused, so overlaps that come and go cost no allocation.
/// </summary>
internal sealed class TriggerTracker(World world, CollisionRules rules, CallbackQueue callbacks)
{
    private sealed class TriggerPair
    {
        public ColliderState A = null!;
        public ColliderState B = null!;
        public long Seen;
    }

    // Sized for a small scene's overlaps from the start; a bigger one grows them once.
    private readonly Dictionary<(int, int), TriggerPair> _pairs = new(32);
    private readonly List<(int, int)> _leaving = new(16);
    private readonly List<IDynamicTreeProxy> _candidates = new(32);
    private readonly Stack<TriggerPair> _free = new();
    private long _pass;

    public void Update(List<ColliderState> colliders)
    {
        _pass++;
        foreach (var c in colliders)
        {
            if (!c.IsTrigger || c.Shape is not { } shape || shape.RigidBody is not { } body) continue;
            _candidates.Clear();
            world.DynamicTree.Query(_candidates, shape.WorldBoundingBox);
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape os || os is not IColliderShape { Owner: var o } || ReferenceEquals(o, c)) continue;
                if (!ReferenceEquals(o.Shape, os) || os.RigidBody is not { } otherBody || ReferenceEquals(otherBody, body)) continue;
                if (c.Body is null && o.Body is null) continue;
                if (!rules.MayMeet(c, o)) continue;
                var key = ContactTracker.KeyOf(c, o);
                _pairs.TryGetValue(key, out var pair);
                if (pair is not null && pair.Seen == _pass) continue;
                if (!NarrowPhase.Overlap(shape, os, body.Orientation, otherBody.Orientation, body.Position, otherBody.Position)) continue;
                if (pair is null)
                {
                    if (_free.Count == 0)
                        for (int i = 0; i < CallbackQueue.PoolGrowth; i++) _free.Push(new TriggerPair());
                    pair = _free.Pop();
                    pair.A = c;
                    pair.B = o;
                    _pairs[key] = pair;
                    callbacks.AddTrigger(CallbackQueue.Kind.TriggerEnter, c, o);
                }
                else if (CallbackQueue.HasListener(c, HookMask.Trigger) || CallbackQueue.HasListener(o, HookMask.Trigger))
                    callbacks.AddTrigger(CallbackQueue.Kind.TriggerStay, c, o);
                pair.Seen = _pass;
            }
        }
        _leaving.Clear();
        foreach (var (key, pair) in _pairs) if (pair.Seen != _pass) _leaving.Add(key);
        Leave();
    }

    private void Leave()
    {
        foreach (var key in _leaving)
            if (_pairs.Remove(key, out var pair))
            {
                callbacks.AddTrigger(CallbackQueue.Kind.TriggerExit, pair.A, pair.B);
                pair.A = pair.B = null!;
                _free.Push(pair);
            }
        _leaving.Clear();
    }

    /// <summary>A collider leaves: the triggers it was in (or that it was) report the exit.</summary>
    public void Purge(ColliderState c)
    {
        _leaving.Clear();
        foreach (var (key, pair) in _pairs)
            if (ReferenceEquals(pair.A, c) || ReferenceEquals(pair.B, c)) _leaving.Add(key);
        Leave();
    }

    public void Clear()
    {
        _pairs.Clear();
        _free.Clear();
    }
}
