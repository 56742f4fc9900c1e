namespace Engine.UI;

/// <summary>An area that reports the pointer going down on it (when it is the top-most widget that takes pointers).</summary>
public sealed class PointerDownArea : Behaviour
{
    /// <summary>Raised in the frame the pointer goes down on the area.</summary>
    public EventList OnPointerDown { get; set; } = new();

    /// <summary>Raised in the frame the pointer is released after going down on the area.</summary>
    public EventList OnPointerUp { get; set; } = new();
}
