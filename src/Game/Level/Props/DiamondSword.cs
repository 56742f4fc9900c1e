using Engine;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core;

/// <summary>
/// A slashing sword: <see cref="Slice"/> shows its trail, drives its pivot out to the far point and back in half a
/// second each, hides the trail and invokes <c>m_onSwordSliceEvents</c>.
/// </summary>
/// <remarks>
/// Reached through authored event lists. <see cref="OnReset"/> ends a slash under way (its slice would otherwise land
/// in the next attempt) and puts the pivot back at once.
/// </remarks>
public class DiamondSword : Behaviour
{
    private const float SliceSeconds = 1f;

    protected Transform m_pivot = null!;
    protected Transform m_sliceStartPoint = null!;
    protected Transform m_sliceTargetPoint = null!;
    protected GameObject? m_sliceTrail;
    protected EventList? m_onSwordSliceEvents;

    public void Slice() => StartRoutine(IE_SwingAxe(SliceSeconds));

    public void OnReset()
    {
        StopAllRoutines();
        m_sliceTrail?.SetActive(false);
        m_pivot.Position = m_sliceStartPoint.Position;
    }

    /// <summary>The slash out and back, <paramref name="duration"/> seconds in all.</summary>
    /// <remarks>Both legs run in this one routine, stepped as the game's timed tweens step (the time so far checked,
    /// the pose written, then the frame's time added), the way back starting in the frame the way out ends: a routine
    /// started for the way back would be garbage made in the middle of play.</remarks>
    public IEnumerator<Wait> IE_SwingAxe(float duration)
    {
        m_sliceTrail?.SetActive(true);
        float half = duration * 0.5f;
        for (int leg = 0; leg < 2; leg++)
        {
            var from = leg == 0 ? m_sliceStartPoint.Position : m_sliceTargetPoint.Position;
            var to = leg == 0 ? m_sliceTargetPoint.Position : m_sliceStartPoint.Position;
            for (float t = 0f; m_pivot.Exists();)
            {
                if (t >= half) { m_pivot.Position = to; break; }
                m_pivot.Position = from + (to - from) * Math.Clamp(t / half, 0f, 1f);
                t += m_pivot.Scene?.Time.FrameDeltaTime ?? 0f;
                yield return Wait.NextFrame;
            }
        }
        m_sliceTrail?.SetActive(false);
        m_onSwordSliceEvents?.Invoke();
    }
}
