/*
 * Decides which colliders may touch, from a bit mask per layer, a set of ignored collider pairs
 * and a count of joints per body pair. The broad phase asks PairFilter about candidate pairs,
 * while the setters edit the tables and then end the tracked pairs that the new rules forbid.
 * Loosening a rule starts no contact by itself, so sleeping bodies are woken instead. Pair and
 * layer writes are made in both orders, which lets a lookup take the two sides in any order.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Bit b of entry a is set while layers a and b may meet, and every bit starts set. Ignoring
    /// layers 3 and 5 clears bit 5 of entry 3 and bit 3 of entry 5.
    /// </summary>
    private readonly uint[] _layerMasks = Enumerable.Repeat(uint.MaxValue, 32).ToArray();
    private readonly HashSet<(Collider, Collider)> _ignoredPairs = new();
    /// <summary>
    /// Counts the filtering joints between two bodies, so that removing one of two leaves the pair
    /// filtered.
    /// </summary>
    private readonly Dictionary<(RigidBody, RigidBody), int> _jointedPairs = new();

    /// <summary>The broad-phase rule: triggers never make contacts, and ignored layers, pairs and jointed bodies are kept apart.</summary>
    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Only pairs of collider shapes are judged here; anything else in the tree passes.
            if (proxyA is not IColliderShape { Owner: var a } || proxyB is not IColliderShape { Owner: var b }) return true;
            if (a.RuntimeTrigger || b.RuntimeTrigger) return false;
            if (!world.CollidersMayMeet(a, b)) return false;
            if (world._jointedPairs.Count > 0 && proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb
                && sa.RigidBody is { } ra && sb.RigidBody is { } rb && world._jointedPairs.ContainsKey((ra, rb)))
                return false;
            return true;
        }
    }

    /// <summary>Layer and pair rules (not the trigger rule).</summary>
    private bool CollidersMayMeet(Collider a, Collider b)
        => (_layerMasks[a.RuntimeLayer] & (1u << b.RuntimeLayer)) != 0
           && (_ignoredPairs.Count == 0 || !_ignoredPairs.Contains((a, b)));

    /// <summary>Makes two colliders pass through each other (or collide again). Existing contacts end at once.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ignore)
        {
            _ignoredPairs.Add((a, b));
            _ignoredPairs.Add((b, a));
            // The rule is stored even for colliders outside this world, but only two registered
            // ones can have a pair to end.
            if (a.World == this && b.World == this) EndPair(KeyOf(a, b));
        }
        else
        {
            _ignoredPairs.Remove((a, b));
            _ignoredPairs.Remove((b, a));
            WakeBodyOf(a);
            WakeBodyOf(b);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains((a, b));

    /// <summary>Makes colliders on layers <paramref name="layerA"/> and <paramref name="layerB"/> pass through each other
    /// (or collide again). Existing contacts end at once.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (ignore)
        {
            _layerMasks[layerA] &= ~(1u << layerB);
            _layerMasks[layerB] &= ~(1u << layerA);
            // Keys are copied to a list first, so that ending pairs cannot disturb the enumeration
            // of _pairs.
            var gone = _pairs.Where(p => !CollidersMayMeet(p.Value.A, p.Value.B)).Select(p => p.Key).ToList();
            foreach (var key in gone) EndPair(key);
        }
        else
        {
            _layerMasks[layerA] |= 1u << layerB;
            _layerMasks[layerB] |= 1u << layerA;
            foreach (var rb in _bodies) if (rb.Body is { MotionType: MotionType.Dynamic } body) body.SetActivationState(true);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_layerMasks[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>A collider's layer or trigger flag changed: its contacts that the rules now forbid end.</summary>
    private void DropFilteredPairs(Collider c)
    {
        // A trigger loses all its pairs; otherwise only those that the layer and pair rules forbid
        // go.
        var gone = _pairs.Where(p => (ReferenceEquals(p.Value.A, c) || ReferenceEquals(p.Value.B, c))
                                     && (c.RuntimeTrigger || !CollidersMayMeet(p.Value.A, p.Value.B)))
                         .Select(p => p.Key).ToList();
        foreach (var key in gone) EndPair(key);
        WakeBodyOf(c);
    }

    private void WakeBodyOf(Collider c)
    {
        if (c.World != this) return;
        // A static collider has no body to wake, so its sleeping neighbours are woken.
        if (c.Attached?.Body is { MotionType: not MotionType.Static } body) body.SetActivationState(true);
        else if (c.StaticBody is { } sb) WakeAround(sb);
    }

    private void AddJointedPair(RigidBody a, RigidBody b)
    {
        _jointedPairs[(a, b)] = _jointedPairs.GetValueOrDefault((a, b)) + 1;
        _jointedPairs[(b, a)] = _jointedPairs.GetValueOrDefault((b, a)) + 1;
    }

    private void RemoveJointedPair(RigidBody a, RigidBody b)
    {
        foreach (var key in new[] { (a, b), (b, a) })
        {
            if (!_jointedPairs.TryGetValue(key, out int n)) continue;
            // A count of 2 drops to 1 and still filters; a count of 1 removes the key, because
            // PairFilter tests only for its presence.
            if (n <= 1) _jointedPairs.Remove(key); else _jointedPairs[key] = n - 1;
        }
    }

    private static void CheckLayer(int layer, string name)
    {
        // The cast turns a negative layer into a huge number (-1 becomes 4294967295), so one
        // comparison covers both ends.
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(name, layer, "Layers are 0 to 31.");
    }
}
