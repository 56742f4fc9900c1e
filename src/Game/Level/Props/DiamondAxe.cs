using Core.Utility;
using Engine;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core;

/// <summary>
/// A swinging axe: <see cref="Swing"/> winds its pivot up from the rest form to the twist form over five sixths of a
/// second, strikes to the target form in the last sixth, then invokes <c>m_onAxeChopEvents</c>.
/// </summary>
/// <remarks>
/// Reached through authored event lists. <see cref="OnReset"/> ends every swing under way and puts the pivot back at
/// once: a swing of an attempt that has ended would otherwise finish its strike, and its chop, over the next attempt.
/// Two swings started close together both run to their end.
/// </remarks>
public class DiamondAxe : Behaviour
{
    private const float SwingSeconds = 1f;

    protected Transform m_pivot = null!;
    protected Transform m_swingStartForm = null!;
    protected Transform m_swingTwistForm = null!;
    protected Transform m_swingTargetForm = null!;
    protected EventList? m_onAxeChopEvents;

    public void Swing() => StartRoutine(IE_SwingAxe(SwingSeconds));

    public void OnReset()
    {
        StopAllRoutines();
        m_pivot.Rotation = m_swingStartForm.Rotation;
    }

    /// <summary>The wind-up and the strike, <paramref name="duration"/> seconds in all; each leg reads its forms when it
    /// starts.</summary>
    public IEnumerator<Wait> IE_SwingAxe(float duration)
    {
        yield return Wait.For(StartRoutine(Tweener.IE_GlobalRotate(
            m_pivot, m_swingStartForm.Rotation, m_swingTwistForm.Rotation, duration * 5f / 6f)));
        yield return Wait.For(StartRoutine(Tweener.IE_GlobalRotate(
            m_pivot, m_swingTwistForm.Rotation, m_swingTargetForm.Rotation, duration / 6f)));
        m_onAxeChopEvents?.Invoke();
    }
}
