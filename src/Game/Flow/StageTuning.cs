namespace Core;

/// <summary>
/// The tuning of one stage as the stage runner plays it (the values the level data gives a stage in a map), and the
/// stage's authored solution: the seconds to wait before each tap, counted from the stage's start for the first tap
/// and from the previous tap for the others.
/// </summary>
[Serializable]
public struct StageTuning
{
    public float m_leftHeight;
    public float m_rightHeight;
    public float m_contestorSpeed;
    public float[] m_obstaclesSpeed;
    public float[] m_solution;

    public StageTuning(float leftHeight, float rightHeight, float contestorSpeed, float[] obstaclesSpeed, float[] solution)
    {
        m_leftHeight = leftHeight;
        m_rightHeight = rightHeight;
        m_contestorSpeed = contestorSpeed;
        m_obstaclesSpeed = obstaclesSpeed;
        m_solution = solution;
    }

    public readonly float LeftHeight => m_leftHeight;
    public readonly float RightHeight => m_rightHeight;
    public readonly float ContestorSpeed => m_contestorSpeed;
    public readonly IReadOnlyList<float> ObstaclesSpeed => m_obstaclesSpeed ?? [];
    public readonly IReadOnlyList<float> Solution => m_solution ?? [];
}
