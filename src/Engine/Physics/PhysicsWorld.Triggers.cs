/*
 * Tracks which colliders overlap each trigger and queues enter, stay and exit events for them.
 * After the solve, UpdateTriggers raises the pass number, stamps each pair it finds overlapping,
 * then removes the pairs left with an older stamp. PurgeTriggerPairs ends a departing collider's
 * pairs at once, without waiting for a pass. Both fill the shared _leaving list and report through
 * EmitTrigger, which only adds to _events.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private sealed class TriggerPair(Collider a, Collider b)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        /// <summary>
        /// The last pass that confirmed the overlap: a pair stamped 7 that is not confirmed in pass
        /// 8 exits in pass 8.
        /// </summary>
        public long Seen;
    }

    private readonly Dictionary<(int, int), TriggerPair> _triggerPairs = new();
    private readonly List<(int, int)> _leaving = new();
    private long _triggerPass;

    /// <summary>
    /// Finds what overlaps each trigger, with the poses at the end of the step. Triggers never take part in the
    /// solve, so this sees sleeping, static and kinematic bodies alike; a pair needs at least one rigid body.
    /// </summary>
    private void UpdateTriggers()
    {
        _triggerPass++;
        foreach (var c in _colliders)
        {
            if (!c.RuntimeTrigger || c.Shape is not { } shape || shape.RigidBody is not { } body) continue;
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, shape.WorldBoundingBox);
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape os || os is not IColliderShape { Owner: var o } || ReferenceEquals(o, c)) continue;
                // Skips a shape that is no longer its owner's current one, and colliders sharing
                // the trigger's body.
                if (!ReferenceEquals(o.Shape, os) || os.RigidBody is not { } otherBody || ReferenceEquals(otherBody, body)) continue;
                if (c.Attached is null && o.Attached is null) continue;
                if (!CollidersMayMeet(c, o)) continue;
                var key = KeyOf(c, o);
                _triggerPairs.TryGetValue(key, out var pair);
                // Already confirmed in this pass, so stay is queued at most once per step.
                if (pair is not null && pair.Seen == _triggerPass) continue;
                if (!NarrowPhase.Overlap(shape, os, body.Orientation, otherBody.Orientation, body.Position, otherBody.Position)) continue;
                if (pair is null)
                {
                    pair = new TriggerPair(c, o);
                    // Stored even when nobody listens, so a listener appearing mid-overlap gets
                    // stay, not enter.
                    _triggerPairs[key] = pair;
                    EmitTrigger(EventKind.TriggerEnter, c, o);
                }
                else if (HasListener(c, HookMask.Trigger) || HasListener(o, HookMask.Trigger))
                    EmitTrigger(EventKind.TriggerStay, c, o);
                pair.Seen = _triggerPass;
            }
        }
        _leaving.Clear();
        // Keys are gathered first so that the dictionary is not changed while it is enumerated.
        foreach (var (key, pair) in _triggerPairs) if (pair.Seen != _triggerPass) _leaving.Add(key);
        foreach (var key in _leaving)
            if (_triggerPairs.Remove(key, out var pair)) EmitTrigger(EventKind.TriggerExit, pair.A, pair.B);
    }

    private void EmitTrigger(EventKind kind, Collider a, Collider b)
    {
        // Each side gets its own event, itself first. Attached is read here, so an exit names the
        // body only if the collider is still attached.
        if (HasListener(a, HookMask.Trigger)) _events.Add(new PendingEvent(kind, a, b, null, a.Attached));
        if (HasListener(b, HookMask.Trigger)) _events.Add(new PendingEvent(kind, b, a, null, b.Attached));
    }

    /// <summary>A collider leaves: the triggers it was in (or that it was) report the exit.</summary>
    private void PurgeTriggerPairs(Collider c)
    {
        _leaving.Clear();
        foreach (var (key, pair) in _triggerPairs)
            if (ReferenceEquals(pair.A, c) || ReferenceEquals(pair.B, c)) _leaving.Add(key);
        foreach (var key in _leaving)
            if (_triggerPairs.Remove(key, out var pair)) EmitTrigger(EventKind.TriggerExit, pair.A, pair.B);
    }
}
