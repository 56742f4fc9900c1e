using Engine.Rendering;

namespace Engine.UI;

/// <summary>A widget that draws into its rectangle: an image or a text label.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The widget's colour, straight alpha: an image's fill (multiplied into its sprite), a label's text. The
    /// drawn colour is this times <see cref="StateTint"/> times the alphas of the canvas groups on its object and
    /// above.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer stops at this widget (and goes to the handlers on it and its parents).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint of a button's state (normal, hovered, pressed, disabled) multiplied into <see cref="Color"/>.</summary>
    public Color StateTint { get; internal set; } = Color.White;
}
