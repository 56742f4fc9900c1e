using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.UI;

/// <summary>The loading indicator: a ring that fills clockwise from empty to full, then empties with the fill running
/// the other way, and again; each turn takes 1 / <c>m_speed</c> seconds. It moves only while shown.</summary>
public class UILoading : UIScreen
{
    private float m_speed = 1f;
    private Image m_loading = null!;
    [NonSerialized] private bool m_clockwise = true;
    [NonSerialized] private float m_counter;

    /// <summary>The ring's current fill, nominally 0..1.</summary>
    public float Counter => m_counter;

    public override void ShowScreen()
    {
        base.ShowScreen();
        m_counter = 0f;
        m_clockwise = true;
        m_loading.FillAmount = 0f;
        m_loading.FillClockwise = true;
    }

    protected override void Update()
    {
        if (!IsShowed) return;
        if (m_clockwise)
        {
            if (m_counter < 1f) m_counter += m_speed * Time.DeltaTime;
            else { m_counter = 1f; m_clockwise = false; }
        }
        if (!m_clockwise)
        {
            if (m_counter > 0f) m_counter -= m_speed * Time.DeltaTime;
            else { m_counter = 0f; m_clockwise = true; }
        }
        m_loading.FillAmount = m_counter;
        m_loading.FillClockwise = m_clockwise;
    }
}
