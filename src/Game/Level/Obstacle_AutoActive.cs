namespace Core;

/// <summary>A piece that moves from the moment it gets its speed, and again right after every reset, until snapped.</summary>
public class Obstacle_AutoActive : Obstacle
{
    public override void Initialize(float baseSpeed)
    {
        base.Initialize(baseSpeed);
        m_isActivating = true;
    }

    public override void OnResetObstacle()
    {
        base.OnResetObstacle();
        m_isActivating = true;
    }
}
