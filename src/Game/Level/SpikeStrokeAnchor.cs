using System.Numerics;
using Engine;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core;

/// <summary>
/// Keeps a spike's strokes on its stage wherever a map lays the stage out. A spike strokes between two world points;
/// these are authored here relative to the spike's parent, and <see cref="Place"/> works out the world points from
/// where the parent stands. The spike's activation list calls it, so each stroke follows the stage's place in the row.
/// </summary>
public sealed class SpikeStrokeAnchor : Component
{
    private Obstacle_Spike m_spike = null!;
    private Vector3 m_localStart;
    private Vector3 m_localEnd;

    public void Place()
    {
        var parent = m_spike.Transform.Parent;
        var start = parent is null ? m_localStart : parent.TransformPoint(m_localStart);
        var end = parent is null ? m_localEnd : parent.TransformPoint(m_localEnd);
        m_spike.SetStrokeEnds(start, end);
    }
}
