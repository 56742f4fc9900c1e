/*
 * Answers ray and box casts from the world's dynamic tree. Each cast first normalises its
 * direction, then lets the tree test the proxies that Accepts admits, and maps each proxy hit back
 * to its collider to build a RaycastHit. Raycast returns one hit; the other two collect hits
 * through a callback and sort them by distance. A direction that cannot be normalised, or a
 * negative or NaN distance, yields no hit.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;

namespace Engine.Physics;

/// <summary>Rays and swept boxes against the colliders of a world, with the poses of the last step (and colliders added since).</summary>
internal sealed class SceneQueries(World world)
{
    // The tree's casts take a finite reach.
    private const float MaxReach = 1e6f;

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        // Negating the comparison also rejects NaN; an infinite distance passes and is cut to
        // MaxReach.
        if (!TryDirection(direction, out var dir) || !(maxDistance >= 0f)) return false;
        if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), Math.Min(maxDistance, MaxReach),
                p => Accepts(p, layerMask, hitTriggers), null, out var proxy, out var normal, out float lambda))
            return false;
        // The cast holds because Accepts admits only IColliderShape proxies.
        var c = ((IColliderShape)proxy!).Owner.Owner;
        // With dir of unit length, lambda is a distance: origin (0,1,0), direction (0,0,5) and
        // lambda 3 give the point (0,1,3).
        hit = new RaycastHit(c, origin + dir * lambda, SafeNormal(normal.ToV(), -dir), lambda);
        return true;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        if (!TryDirection(direction, out var dir) || !(maxDistance >= 0f)) return [];
        var hits = new List<RaycastHit>();
        world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), Math.Min(maxDistance, MaxReach),
            p => Accepts(p, layerMask, hitTriggers),
            r =>
            {
                var c = ((IColliderShape)r.Entity!).Owner.Owner;
                hits.Add(new RaycastHit(c, origin + dir * r.Lambda, SafeNormal(r.Normal.ToV(), -dir), r.Lambda));
                return false;   // keep searching: collect every hit
            },
            out _, out _, out _);
        return hits.OrderBy(h => h.Distance).ToArray();
    }

    public RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation,
        float maxDistance, int layerMask, bool hitTriggers)
    {
        if (!TryDirection(direction, out var dir) || !(maxDistance >= 0f)) return [];
        // Negative extents lose their sign and flat sides get a minimum thickness: (-0.5, 0, 2)
        // becomes (0.5, 0.0001, 2).
        var half = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f)).ToJ();
        var rot = Quaternion.Normalize(orientation).ToJ();
        var pos = center.ToJ();
        var jdir = dir.ToJ();
        var hits = new List<RaycastHit>();
        world.DynamicTree.SweepCastBox(in half, in rot, in pos, in jdir, Math.Min(maxDistance, MaxReach),
            p => Accepts(p, layerMask, hitTriggers),
            r =>
            {
                var c = ((IColliderShape)r.Entity!).Owner.Owner;
                // A box that starts in overlap reports its own centre and the reversed direction.
                // Otherwise the sweep's normal is negated, which the ray casts do not do.
                if (r.Lambda <= 0f) hits.Add(new RaycastHit(c, center, -dir, 0f));
                else hits.Add(new RaycastHit(c, r.PointB.ToV(), SafeNormal(-r.Normal.ToV(), -dir), r.Lambda));
                return false;
            },
            out _, out _, out _, out _, out _);
        return hits.OrderBy(h => h.Distance).ToArray();
    }

    private static bool Accepts(IDynamicTreeProxy proxy, int layerMask, bool hitTriggers)
    {
        // A shape its collider no longer holds as its current one is ignored.
        if (proxy is not IColliderShape { Owner: var c } || !ReferenceEquals(c.Shape, proxy)) return false;
        if (!hitTriggers && c.IsTrigger) return false;
        // Layer 3 passes only if the mask contains 8.
        return (layerMask & (1 << c.Layer)) != 0;
    }

    private static bool TryDirection(Vector3 direction, out Vector3 unit)
    {
        float len = direction.Length();
        // A zero vector doubles as the failure mark; a NaN length fails the first comparison.
        unit = len > 1e-9f && float.IsFinite(len) ? direction / len : Vector3.Zero;
        return unit != Vector3.Zero;
    }

    private static Vector3 SafeNormal(Vector3 n, Vector3 fallback)
    {
        float len = n.Length();
        return len > 1e-9f ? n / len : fallback;
    }
}
