namespace Core;

/// <summary>
/// Plays a stage's <see cref="StageSolution"/> one frame at a time: ask <see cref="TapDue"/> once per frame from the
/// frame the stage has started, and tap when it says so.
/// </summary>
public sealed class SolutionPlayer
{
    private readonly Level m_stage;
    private readonly StageSolution m_solution;
    private readonly IReadOnlyList<float> m_seconds;
    private int m_next;
    private double? m_countFrom;
    private bool m_seenAway;

    /// <param name="stage">The stage, started at <paramref name="startedAt"/> (seconds of frame time).</param>
    /// <param name="seconds">Other seconds than the authored ones, with the same syncs (a designer trying timings).</param>
    /// <exception cref="InvalidOperationException">The stage has no authored solution.</exception>
    public SolutionPlayer(Level stage, double startedAt, IReadOnlyList<float>? seconds = null)
    {
        m_stage = stage;
        m_solution = stage.GetComponent<StageSolution>()
                     ?? throw new InvalidOperationException($"{stage.Name} has no authored solution (a Core.StageSolution component).");
        m_seconds = seconds ?? m_solution.TapSeconds;
        m_countFrom = m_solution.SyncOf(0) is null ? startedAt : null;
    }

    /// <summary>Every tap of the solution has been made.</summary>
    public bool Done => m_next >= m_seconds.Count;

    /// <summary>Whether the next tap is due at <paramref name="now"/> (seconds of frame time); a true answer counts as
    /// that tap made.</summary>
    public bool TapDue(double now)
    {
        if (Done) return false;
        if (m_countFrom is null)
        {
            var sync = m_solution.SyncOf(m_next)!.Value;
            if (sync.m_obstacle < 0 || sync.m_obstacle >= m_stage.Obstacles.Length) return false;
            // An arrival: one standing on the point already (put there by a reset, or resting there) has not arrived,
            // and would set the count going a frame or a rest early.
            bool atPoint = m_stage.Obstacles[sync.m_obstacle].IsAtEndPoint(sync.m_atEnd);
            if (!atPoint || !m_seenAway)
            {
                m_seenAway |= !atPoint;
                return false;
            }
            m_seenAway = false;
            m_countFrom = now;
        }
        if (now - m_countFrom.Value + 1e-6 < m_seconds[m_next]) return false;
        m_next++;
        m_countFrom = Done || m_solution.SyncOf(m_next) is not null ? null : now;
        return true;
    }
}
