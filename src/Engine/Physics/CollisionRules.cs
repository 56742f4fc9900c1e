using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Which colliders may touch: layers that ignore each other, pairs of colliders told to pass through each other, and
/// bodies tied by a joint. Also the library's broad-phase filter, which adds that triggers never make contacts.
/// </summary>
/// <remarks>The filter may run on the library's worker threads during a step; the rules only change between steps.</remarks>
internal sealed class CollisionRules : IBroadPhaseFilter
{
    private readonly uint[] _layerMasks = Enumerable.Repeat(uint.MaxValue, 32).ToArray();
    private readonly HashSet<(Collider, Collider)> _ignoredPairs = new();
    private readonly Dictionary<(RigidBody, RigidBody), int> _jointedPairs = new();

    /// <summary>Some rule beyond the trigger rule may keep a pair apart: a pair of layers, a pair of colliders or a joint.</summary>
    public bool HasRules => !_allLayersMeet || _ignoredPairs.Count > 0 || _jointedPairs.Count > 0;

    private bool _allLayersMeet = true;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape { Owner: var a } || proxyB is not IColliderShape { Owner: var b }) return true;
        if (a.IsTrigger || b.IsTrigger) return false;
        if (!MayMeet(a, b)) return false;
        if (_jointedPairs.Count > 0 && proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb
            && sa.RigidBody is { } ra && sb.RigidBody is { } rb && _jointedPairs.ContainsKey((ra, rb)))
            return false;
        return true;
    }

    /// <summary>The layer and pair rules (not the trigger rule).</summary>
    public bool MayMeet(ColliderState a, ColliderState b)
        => (_layerMasks[a.Layer] & (1u << b.Layer)) != 0
           && (_ignoredPairs.Count == 0 || !_ignoredPairs.Contains((a.Owner, b.Owner)));

    public void SetIgnored(Collider a, Collider b, bool ignore)
    {
        if (ignore)
        {
            _ignoredPairs.Add((a, b));
            _ignoredPairs.Add((b, a));
        }
        else
        {
            _ignoredPairs.Remove((a, b));
            _ignoredPairs.Remove((b, a));
        }
    }

    public bool IsIgnored(Collider a, Collider b) => _ignoredPairs.Contains((a, b));

    /// <summary>A collider is gone for good: its pair rules go too (they outlive a deactivation, not the collider).</summary>
    public void Forget(Collider c)
    {
        if (_ignoredPairs.Count > 0) _ignoredPairs.RemoveWhere(p => ReferenceEquals(p.Item1, c) || ReferenceEquals(p.Item2, c));
    }

    public void SetLayersIgnored(int layerA, int layerB, bool ignore)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (ignore)
        {
            _layerMasks[layerA] &= ~(1u << layerB);
            _layerMasks[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerMasks[layerA] |= 1u << layerB;
            _layerMasks[layerB] |= 1u << layerA;
        }
        _allLayersMeet = Array.TrueForAll(_layerMasks, m => m == uint.MaxValue);
    }

    public bool AreLayersIgnored(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_layerMasks[layerA] & (1u << layerB)) == 0;
    }

    public void AddJointedPair(RigidBody a, RigidBody b)
    {
        _jointedPairs[(a, b)] = _jointedPairs.GetValueOrDefault((a, b)) + 1;
        _jointedPairs[(b, a)] = _jointedPairs.GetValueOrDefault((b, a)) + 1;
    }

    public void RemoveJointedPair(RigidBody a, RigidBody b)
    {
        foreach (var key in new[] { (a, b), (b, a) })
        {
            if (!_jointedPairs.TryGetValue(key, out int n)) continue;
            if (n <= 1) _jointedPairs.Remove(key); else _jointedPairs[key] = n - 1;
        }
    }

    public void Clear() => _jointedPairs.Clear();

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(name, layer, "Layers are 0 to 31.");
    }
}
