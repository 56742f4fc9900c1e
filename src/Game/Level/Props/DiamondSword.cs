using Core.Utility;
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
    public IEnumerator<Wait> IE_SwingAxe(float duration)
    {
        m_sliceTrail?.SetActive(true);
        yield return Wait.For(StartRoutine(Tweener.IE_GlobalTranslate(
            m_pivot, m_sliceStartPoint.Position, m_sliceTargetPoint.Position, duration * 0.5f)));
        yield return Wait.For(StartRoutine(Tweener.IE_GlobalTranslate(
            m_pivot, m_sliceTargetPoint.Position, m_sliceStartPoint.Position, duration * 0.5f)));
        m_sliceTrail?.SetActive(false);
        m_onSwordSliceEvents?.Invoke();
    }
}
