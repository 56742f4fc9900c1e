using Core.Utility;
using Engine;
using Engine.Audio;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.UI;

/// <summary>
/// The base of every screen: a root panel that is shown by activating it and hidden by deactivating it.
/// </summary>
/// <remarks>
/// The component sits on an object that stays active while its panel comes and goes, so the screen's frame routines
/// (a delayed next level, a one-frame wait) outlive a hidden panel; showing and hiding toggle the panel only.
/// On the desktop the screen manager hands the current screen the keys no overlay took: Escape goes to
/// <see cref="OnEscape"/> (by default the authored back button), Enter to <see cref="OnSubmit"/> (by default the
/// authored default button); a button that is not shown is not pressed.
/// </remarks>
public class UIScreen : Behaviour
{
    protected ScreenType m_type;
    protected GameObject m_panel = null!;
    protected Button? m_escapeButton;
    protected Button? m_defaultButton;

    /// <summary>True when the panel is active in the scene hierarchy (itself and all its parents).</summary>
    public virtual bool IsShowed => m_panel.Exists() && m_panel.ActiveInHierarchy;

    public virtual ScreenType Type => m_type;

    public virtual GameObject Panel => m_panel;

    public virtual void ShowScreen() => m_panel.SetActive(true);

    public virtual void HideScreen() => m_panel.SetActive(false);

    /// <summary>Escape on this screen: presses its back button, if it has one and it is shown.</summary>
    public virtual void OnEscape() => Press(m_escapeButton);

    /// <summary>Enter on this screen: presses its default button, if it has one and it is shown.</summary>
    public virtual void OnSubmit() => Press(m_defaultButton);

    /// <summary>The scene's screen manager, for <paramref name="asked"/>; a scene without one is logged once.</summary>
    protected UIManager? Manager(string asked) => Wiring.Find<UIManager>(this, asked);

    /// <summary>The game, as this screen asks it for <paramref name="asked"/>; a scene without one is logged once.</summary>
    protected IGameFlow? Game(string asked) => Wiring.Find<GameManager>(this, asked);

    /// <summary>The scene's wallet, for <paramref name="asked"/>; a scene without one is logged once.</summary>
    protected WalletManager? Wallet(string asked) => Wiring.Find<WalletManager>(this, asked);

    /// <summary>Plays an effect through the scene's audio, if the scene has any.</summary>
    protected void PlaySound(AudioClip? clip)
    {
        if (clip is not null) Scene?.Services.Find<IAudioService>()?.PlaySound(clip);
    }

    private static void Press(Button? button)
    {
        if (button.Exists() && button.GameObject.ActiveInHierarchy) button.Click();
    }
}
