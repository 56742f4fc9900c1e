using Engine.Audio;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A pressable widget: pressing it and releasing over it raises <see cref="OnClick"/>. While the pointer is over it or
/// holds it, its target image takes the hovered or pressed tint; a button that is not interactable takes the disabled
/// tint and swallows presses without raising anything.
/// </summary>
public sealed class Button : Behaviour
{
    /// <summary>Raised when a press that began on this button (or a child of it) is released over it, and when Enter or
    /// Space picks it as an open modal panel's default button, both during the UI's input routing right after input is
    /// polled; and by <see cref="Click"/>. Never raised while the button is not interactable, disabled or inactive, nor
    /// for a press that became a scroll view's drag.</summary>
    public EventList OnClick { get; set; } = new();

    /// <summary>When false the button shows <see cref="DisabledTint"/>, cannot be pressed and raises no click; it still
    /// stops the pointer, so a press on it does not reach what lies beneath.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic whose tint shows the state; the image on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>The tint multiplied into the target graphic's colour while the pointer is neither over nor holding the
    /// button.</summary>
    public Color NormalTint { get; set; } = Color.White;
    /// <summary>The tint while the pointer is over the button and not holding it.</summary>
    public Color HoveredTint { get; set; } = new(0.92f, 0.92f, 0.92f);
    /// <summary>The tint while a press that began on the button is held over it (sliding off shows the hovered or
    /// normal tint until the pointer comes back).</summary>
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);
    /// <summary>The tint while <see cref="Interactable"/> is false, whatever the pointer does; its alpha fades the
    /// target graphic too.</summary>
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Played through the scene's audio service on every click, by pointer, key or <see cref="Click"/>.</summary>
    public AudioClip? ClickSound { get; set; }

    /// <summary>The volume <see cref="ClickSound"/> plays at, 0 (silent) to 1 (as recorded), passed on to the audio
    /// service.</summary>
    public float ClickVolume { get; set; } = 1f;

    /// <summary>Whether the pointer was over the button (on it or a child, with nothing that takes the pointer above
    /// it) at the last input routing; set whether or not the button is interactable.</summary>
    public bool IsHovered { get; internal set; }
    /// <summary>Whether a press that began on the button was held over it at the last input routing; never while it is
    /// not interactable.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Raises the click as if the player had pressed the button (when it is interactable).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (ClickSound is not null) Scene?.Services.Find<IAudioService>()?.PlaySound(ClickSound, ClickVolume);
        OnClick.Invoke();
    }

    internal Graphic? Target => TargetGraphic ?? GetComponent<Graphic>();

    internal Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoveredTint : NormalTint;
}
