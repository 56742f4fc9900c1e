using Engine;
using Engine.Physics;

namespace Core;

/// <summary>
/// A moving platform that carries its stage's contestor from its activation to its snap, then leaves it where it
/// stands. The stage makes its contestor before activating the first obstacle, so there is one to pick up.
/// </summary>
public class Obstacle_Platform : Obstacle
{
    protected BoxCollider? m_collider;
    [NonSerialized] protected Contestor? m_platformContestor;

    public override void OnActiveObstacle()
    {
        base.OnActiveObstacle();
        var level = GetComponentInParent<Level>();
        // A stage restarted within one frame still holds its old contestor until the frame ends; carrying that one
        // would leave the new contestor behind, so the first contestor not already on its way out is taken.
        m_platformContestor = level?.GetComponentsInChildren<Contestor>().FirstOrDefault(c => !c.IsDestroyPending);
        // A stage without a contestor has nothing to carry.
        m_platformContestor?.Transform.SetParent(Transform, keepWorldPose: true);
    }

    public override void OnObstacleSnap()
    {
        base.OnObstacleSnap();
        if (m_platformContestor.Exists()) m_platformContestor.Transform.SetParent(Transform.Parent, keepWorldPose: true);
    }
}
