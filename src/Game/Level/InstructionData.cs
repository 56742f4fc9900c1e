using Engine;

namespace Core;

/// <summary>The authored record of one tap marker: how many taps it counts and what it stays next to.</summary>
[Serializable]
public struct InstructionData
{
    private int m_step;
    private Transform? m_spawnPoint;
    private Transform? m_followTarget;

    public InstructionData(int step, Transform? followTarget, Transform? spawnPoint = null)
    {
        m_step = step;
        m_followTarget = followTarget;
        m_spawnPoint = spawnPoint;
    }

    /// <summary>Taps this marker counts down; at least 1.</summary>
    public readonly int Step => m_step;

    /// <summary>Authored for designers; nothing reads it at play time.</summary>
    public readonly Transform? SpawnPoint => m_spawnPoint;

    /// <summary>The object the marker stays next to; may be absent.</summary>
    public readonly Transform? FollowTarget => m_followTarget;
}
