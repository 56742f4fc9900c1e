using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Scene queries and collision rules, reached through a scene (or a collider) rather than a global world.
/// </summary>
/// <remarks>Queries see the poses of the last physics step. A scene without a <see cref="PhysicsWorld"/> has nothing to hit.</remarks>
public static class Physics
{
    /// <summary>Every collider on the path of a swept box, nearest first; see <see cref="PhysicsWorld.BoxCastAll"/>.</summary>
    public static RaycastHit[] BoxCastAll(Scene scene, Vector3 center, Vector3 halfExtents, Vector3 direction,
        Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsWorld.AllLayers,
        bool hitTriggers = true)
        => PhysicsWorld.Of(scene)?.BoxCastAll(center, halfExtents, direction, orientation, maxDistance, layerMask, hitTriggers) ?? [];

    /// <summary>The nearest collider a ray hits.</summary>
    public static bool Raycast(Scene scene, Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = PhysicsWorld.AllLayers, bool hitTriggers = true)
    {
        hit = default;
        return PhysicsWorld.Of(scene)?.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers) ?? false;
    }

    /// <summary>Every collider a ray passes through, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Scene scene, Vector3 origin, Vector3 direction,
        float maxDistance = float.PositiveInfinity, int layerMask = PhysicsWorld.AllLayers, bool hitTriggers = true)
        => PhysicsWorld.Of(scene)?.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers) ?? [];

    /// <summary>Makes two colliders of one scene pass through each other (or collide again); existing contacts end at once.</summary>
    /// <exception cref="InvalidOperationException">The colliders are not in a scene with physics.</exception>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var world = PhysicsWorld.Of(a.Scene) ?? PhysicsWorld.Of(b.Scene)
            ?? throw new InvalidOperationException($"IgnoreCollision needs colliders in a scene with physics ('{a.Name}', '{b.Name}').");
        world.IgnoreCollision(a, b, ignore);
    }

    /// <summary>Whether <see cref="IgnoreCollision"/> keeps the two colliders apart (in either order); false when
    /// neither is in a scene with physics. Layer rules are not counted: see
    /// <see cref="GetIgnoreLayerCollision"/>.</summary>
    public static bool GetIgnoreCollision(Collider a, Collider b)
        => (PhysicsWorld.Of(a.Scene) ?? PhysicsWorld.Of(b.Scene))?.GetIgnoreCollision(a, b) ?? false;

    /// <summary>Makes the colliders of two layers pass through each other (or collide again); existing contacts end at once.</summary>
    /// <exception cref="InvalidOperationException">The scene has no physics.</exception>
    public static void IgnoreLayerCollision(Scene scene, int layerA, int layerB, bool ignore = true)
    {
        var world = PhysicsWorld.Of(scene) ?? throw new InvalidOperationException($"Scene '{scene?.Name}' has no physics world.");
        world.IgnoreLayerCollision(layerA, layerB, ignore);
    }

    /// <summary>Whether <see cref="IgnoreLayerCollision"/> keeps layers <paramref name="layerA"/> and
    /// <paramref name="layerB"/> (0 to 31) apart; false in a scene without physics.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer is not 0 to 31 (in a scene with physics).</exception>
    public static bool GetIgnoreLayerCollision(Scene scene, int layerA, int layerB)
        => PhysicsWorld.Of(scene)?.GetIgnoreLayerCollision(layerA, layerB) ?? false;
}
