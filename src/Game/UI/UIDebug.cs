using Engine;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.UI;

/// <summary>A text over everything that the map manager fills with the resolved values of the stage being entered.
/// It survives every switch; F3 shows and hides it on the desktop, for level designers: only where the program allows
/// it (the game with <c>--debug</c>, the stage sandbox), so a player's F3 does nothing.</summary>
public class UIDebug : UIScreen
{
    public const Key TOGGLE_KEY = Key.F3;

    private TextLabel m_content = null!;

    /// <summary>Whether F3 shows and hides the screen.</summary>
    public bool ToggleAllowed { get; set; }

    /// <summary>Sets the text; does not show the screen.</summary>
    public void Debug(string content) => m_content.Text = content;

    protected override void Update()
    {
        if (!ToggleAllowed || !Input.KeyDown(TOGGLE_KEY)) return;
        if (IsShowed) HideScreen();
        else ShowScreen();
    }
}
