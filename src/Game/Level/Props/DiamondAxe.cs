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
    /// <remarks>Both legs run in this one routine, stepped as the game's timed tweens step (the time so far checked,
    /// the pose written, then the frame's time added), the strike starting in the frame the wind-up ends: a routine
    /// started for the strike would be garbage made in the middle of play.</remarks>
    public IEnumerator<Wait> IE_SwingAxe(float duration)
    {
        for (int leg = 0; leg < 2; leg++)
        {
            var from = leg == 0 ? m_swingStartForm.Rotation : m_swingTwistForm.Rotation;
            var to = leg == 0 ? m_swingTwistForm.Rotation : m_swingTargetForm.Rotation;
            float seconds = leg == 0 ? duration * 5f / 6f : duration / 6f;
            for (float t = 0f; m_pivot.Exists();)
            {
                if (t >= seconds) { m_pivot.Rotation = to; break; }
                m_pivot.Rotation = MathEx.Nlerp(from, to, Math.Clamp(t / seconds, 0f, 1f));
                t += m_pivot.Scene?.Time.FrameDeltaTime ?? 0f;
                yield return Wait.NextFrame;
            }
        }
        m_onAxeChopEvents?.Invoke();
    }
}
