using System.Numerics;
using Engine;
using Engine.Physics;

namespace Core;

/// <summary>
/// A piece that shows up on its turn, rides the obstacle's motion, and drops under gravity when snapped; a reset hides
/// it, freezes it and puts it back at its parent's origin.
/// </summary>
public class Obstacle_Appear_Slide_Drop : Obstacle
{
    protected GameObject m_model = null!;
    protected Rigidbody m_rigidbody = null!;

    public override void OnActiveObstacle()
    {
        base.OnActiveObstacle();
        m_model.SetActive(true);
    }

    public override void OnObstacleSnap()
    {
        base.OnObstacleSnap();
        m_rigidbody.UseGravity = true;
        m_rigidbody.IsKinematic = false;
    }

    public override void OnResetObstacle()
    {
        base.OnResetObstacle();
        m_model.SetActive(false);
        m_rigidbody.UseGravity = false;
        m_rigidbody.IsKinematic = true;
        m_model.Transform.LocalPosition = Vector3.Zero;
        m_model.Transform.LocalEulerAngles = Vector3.Zero;
    }
}
