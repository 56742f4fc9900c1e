using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649, CS0414

namespace Core;

/// <summary>
/// One tap marker: a count of the taps remaining and a fill that grows with each tap. The marker object is a
/// world-anchored widget, so its world position is where it shows on the screen; it can ride along with its target.
/// </summary>
public class UIStepInstruction : Behaviour
{
    private const float FillSeconds = 0.25f;

    private bool m_isFollowing;
    private int m_instructionStep;
    private Image m_instructionProgress = null!;
    private TextLabel m_instructionText = null!;
    private int m_currentStep;
    private bool m_isComplete;
    private Vector3 m_followOffset;
    private Transform? m_followTarget;

    /// <summary>The count has just reached zero.</summary>
    public bool IsComplete => m_isComplete;

    internal int CurrentStep => m_currentStep;

    /// <summary>The taps this marker counts.</summary>
    internal int Steps => m_instructionStep;

    internal string Text => m_instructionText.Text;

    internal float Fill => m_instructionProgress.FillAmount;

    /// <summary>Shows the full count and an empty fill.</summary>
    public void Initialize(int step, Transform? followTarget)
    {
        m_currentStep = step;
        m_isComplete = false;
        m_instructionStep = step;
        m_followTarget = followTarget;
        // Taken where the marker is put as the attempt starts: the target may have moved by the time it shows.
        if (m_followTarget.Exists()) m_followOffset = Transform.Position - m_followTarget.Position;
        m_instructionText.Text = m_currentStep.ToString(CultureInfo.InvariantCulture);
        m_instructionProgress.FillAmount = Ratio();
    }

    /// <summary>Counts one tap down and animates the fill toward the share of taps done.</summary>
    public void Step()
    {
        m_isComplete = m_currentStep == 1;
        m_currentStep--;
        m_instructionText.Text = m_currentStep.ToString(CultureInfo.InvariantCulture);
        StartRoutine(IE_FillProgress(Ratio(), FillSeconds));
        // The marker answers the tap it counted; with reduced motion it only counts.
        Wobble.Of(this).Pop(m_isComplete ? 1.35f : 1.2f, 0.28f);
    }

    /// <summary>Animates the fill from where it stands to <paramref name="ratio"/> over <paramref name="duration"/>
    /// seconds of frames, ending exactly on it.</summary>
    public IEnumerator<Wait> IE_FillProgress(float ratio, float duration)
    {
        float start = m_instructionProgress.FillAmount;
        float t = 0f;
        while (t < duration)
        {
            m_instructionProgress.FillAmount = start + Math.Clamp(t / duration, 0f, 1f) * (ratio - start);
            t += Time.FrameDeltaTime;
            yield return Wait.NextFrame;
        }
        m_instructionProgress.FillAmount = ratio;
    }

    protected override void LateUpdate()
    {
        // Across only: a marker riding a lift up and down would climb into the screen's top bar or out of the window,
        // and it reads as the same piece's marker from its own height.
        if (m_isFollowing && m_followTarget.Exists())
        {
            var p = m_followTarget.Position + m_followOffset;
            Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
        }
    }

    // A marker authored with no taps to count reads as done rather than dividing by zero.
    private float Ratio() => m_instructionStep > 0 ? 1f - m_currentStep / (float)m_instructionStep : 1f;
}
