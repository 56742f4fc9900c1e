using Engine;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.UI;

/// <summary>
/// The base of every screen: a root panel that is shown by activating it and hidden by deactivating it.
/// </summary>
/// <remarks>
/// The component sits on an object that stays active while its panel comes and goes, so the screen's frame routines
/// (a delayed next level, a one-frame wait) outlive a hidden panel; showing and hiding toggle the panel only.
/// </remarks>
public class UIScreen : Behaviour
{
    protected ScreenType m_type;
    protected GameObject m_panel = null!;

    /// <summary>True when the panel is active in the scene hierarchy (itself and all its parents).</summary>
    public virtual bool IsShowed => m_panel.Exists() && m_panel.ActiveInHierarchy;

    public virtual ScreenType Type => m_type;

    public virtual GameObject Panel => m_panel;

    public virtual void ShowScreen() => m_panel.SetActive(true);

    public virtual void HideScreen() => m_panel.SetActive(false);
}
