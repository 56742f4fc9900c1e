namespace Core;

/// <summary>A tap of a <see cref="StageSolution"/> whose seconds count from an obstacle's next arrival at the start (or
/// end) point of its motion.</summary>
[Serializable]
public struct TapSync
{
    public int m_tap;
    public int m_obstacle;
    public bool m_atEnd;
}
