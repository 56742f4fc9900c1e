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
    public EventList OnClick { get; set; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic whose tint shows the state; the image on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;
    public Color HoveredTint { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Played through the scene's audio service on every click, by pointer, key or <see cref="Click"/>.</summary>
    public AudioClip? ClickSound { get; set; }

    public float ClickVolume { get; set; } = 1f;

    public bool IsHovered { get; internal set; }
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
