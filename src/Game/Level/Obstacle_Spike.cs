using System.Numerics;
using Core.Utility;
using Engine;

namespace Core;

/// <summary>
/// A spike that stabs back and forth between two world points in strokes of 1 / speed seconds and rests a second
/// after every <see cref="Obstacle.SPIKE_AMOUNT"/> strokes. A stroke or rest under way always runs to its end; a snap
/// or reset only keeps a new one from starting.
/// </summary>
public class Obstacle_Spike : Obstacle
{
    private const float RestSeconds = 1f;

    [NonSerialized] protected int m_spikeCount;
    [NonSerialized] protected bool m_isSpiking;
    [NonSerialized] private Routine? m_stroke;

    [NonSerialized] private bool m_isResting;

    // The stroke's points are world positions. Resting on its start point, or about to, the spike does not count as
    // standing there: a tap timed from its arrival there would meet a rest one time and a stroke the next, as the
    // strokes carried over from earlier attempts decide; it arrives when the rest ends and the strokes go on.
    internal override bool IsAtEndPoint(bool end)
        => Transform.Position == (end ? m_endPosition : m_startPosition) && (end || (!m_isResting && m_spikeCount < SPIKE_AMOUNT));

    /// <summary>Sets the two world points the strokes run between (see <see cref="SpikeStrokeAnchor"/>).</summary>
    internal void SetStrokeEnds(Vector3 start, Vector3 end)
    {
        m_startPosition = start;
        m_endPosition = end;
    }

    protected override void UpdateObstacleTranslating()
    {
        if (m_isSpiking)
        {
            if (m_stroke is { IsRunning: true }) return;
            // Hiding the stage (a map laid out anew, a replay) stops its routines: a stroke or rest stopped that way
            // never reports its end, and the spike would stand still for good.
            m_isSpiking = false;
            m_isResting = false;
        }
        if (m_spikeCount >= SPIKE_AMOUNT)
        {
            m_spikeCount = 0;
            m_isSpiking = true;
            m_isResting = true;
            m_stroke = StartRoutine(Tweener.IE_DelayForAction(RestSeconds, () =>
            {
                m_isSpiking = false;
                m_isResting = false;
            }));
            return;
        }

        m_isSpiking = true;
        bool outward = m_spikeCount % 2 == 0;
        var from = outward ? m_startPosition : m_endPosition;
        var to = outward ? m_endPosition : m_startPosition;
        m_stroke = StartRoutine(Tweener.IE_GlobalTranslate(Transform, from, to, 1f / m_baseSpeed, () =>
        {
            m_isSpiking = false;
            m_spikeCount++;
        }));
    }
}
