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
    [NonSerialized] private Stroke m_stroke;
    [NonSerialized] private Vector3 m_strokeFrom, m_strokeTo;
    [NonSerialized] private float m_strokeSeconds, m_strokeTime;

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

    // A stroke or rest is stepped here rather than by a routine: one every second or so would be garbage made all
    // through play. It steps as a frame routine would: its first step when it starts, then one a frame, after the
    // frame's decision whether to start another (so the next starts in the frame after one ends).
    protected override void Update()
    {
        bool stepping = m_stroke != Stroke.None;
        base.Update();
        if (stepping) StepStroke();
    }

    // Hiding the stage (a map laid out anew, a replay) stops what the spike was doing: a stroke or rest stopped that
    // way never reports its end.
    protected override void OnDisable()
    {
        base.OnDisable();
        m_stroke = Stroke.None;
    }

    protected override void UpdateObstacleTranslating()
    {
        if (m_isSpiking)
        {
            if (m_stroke != Stroke.None) return;
            m_isSpiking = false;
            m_isResting = false;
        }
        if (m_spikeCount >= SPIKE_AMOUNT)
        {
            m_spikeCount = 0;
            m_isSpiking = true;
            m_isResting = true;
            Begin(Stroke.Rest, default, default, RestSeconds);
            return;
        }

        m_isSpiking = true;
        bool outward = m_spikeCount % 2 == 0;
        Begin(Stroke.Move, outward ? m_startPosition : m_endPosition, outward ? m_endPosition : m_startPosition, 1f / m_baseSpeed);
    }

    private void Begin(Stroke kind, Vector3 from, Vector3 to, float seconds)
    {
        m_stroke = kind;
        m_strokeFrom = from;
        m_strokeTo = to;
        m_strokeSeconds = seconds;
        m_strokeTime = 0f;
        StepStroke();
    }

    /// <summary>One step of the stroke or rest, as the game's timed tweens take it: the time so far is checked, the
    /// pose written, then the frame's time added.</summary>
    private void StepStroke()
    {
        float dt = Scene?.Time.FrameDeltaTime ?? 0f;
        if (m_stroke == Stroke.Rest)
        {
            if (m_strokeTime < m_strokeSeconds) { m_strokeTime += dt; return; }
            m_stroke = Stroke.None;
            m_isSpiking = false;
            m_isResting = false;
            return;
        }
        if (m_strokeTime >= m_strokeSeconds)
        {
            Transform.Position = m_strokeTo;
            m_stroke = Stroke.None;
            m_isSpiking = false;
            m_spikeCount++;
            return;
        }
        Transform.Position = m_strokeFrom + (m_strokeTo - m_strokeFrom) * Math.Clamp(m_strokeTime / m_strokeSeconds, 0f, 1f);
        m_strokeTime += dt;
    }

    private enum Stroke { None, Move, Rest }
}
