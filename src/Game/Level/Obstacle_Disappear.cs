using Engine;

namespace Core;

/// <summary>A piece that vanishes when snapped and comes back on reset.</summary>
public class Obstacle_Disappear : Obstacle
{
    protected GameObject m_model = null!;

    public override void OnObstacleSnap()
    {
        base.OnObstacleSnap();
        m_model.SetActive(false);
    }

    public override void OnResetObstacle()
    {
        base.OnResetObstacle();
        m_model.SetActive(true);
    }
}
