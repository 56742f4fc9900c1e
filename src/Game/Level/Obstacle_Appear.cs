using Engine;

namespace Core;

/// <summary>A piece that is absent until its turn: its model shows on activation and hides on reset.</summary>
public class Obstacle_Appear : Obstacle
{
    protected GameObject m_model = null!;

    public override void OnActiveObstacle()
    {
        base.OnActiveObstacle();
        m_model.SetActive(true);
    }

    public override void OnResetObstacle()
    {
        base.OnResetObstacle();
        m_model.SetActive(false);
    }
}
