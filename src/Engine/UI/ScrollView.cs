using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A vertical scroll area: its rectangle is the viewport, which clips <see cref="Content"/> (a descendant); drag or
/// turn the wheel to scroll. A press that moves further than <see cref="DragThreshold"/> becomes a drag and no longer
/// clicks the button it started on.
/// </summary>
public sealed class ScrollView : Behaviour
{
    private float _vertical = 1;

    public RectTransform? Content { get; set; }

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120;

    /// <summary>Canvas units the pointer moves before a press turns into a drag.</summary>
    public float DragThreshold { get; set; } = 20;

    /// <summary>1 shows the top of the content, 0 its bottom; clamped to 0..1.</summary>
    public float VerticalNormalizedPosition
    {
        get => _vertical;
        set => _vertical = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>(0, <see cref="VerticalNormalizedPosition"/>): the scroll position per axis, 0..1.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(0, _vertical);
        set => VerticalNormalizedPosition = value.Y;
    }

    /// <summary>How far the content can move, in canvas units, at the last layout (0 when it fits).</summary>
    public float ScrollRange { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Raised with the new vertical position whenever the player scrolls.</summary>
    public EventList<float> OnValueChanged { get; set; } = new();

    /// <summary>Moves the content by <paramref name="units"/> canvas units (positive moves it up, showing what is below).</summary>
    public void ScrollBy(float units)
    {
        if (ScrollRange <= 0) return;
        float old = _vertical;
        VerticalNormalizedPosition = _vertical - units / ScrollRange;
        if (old != _vertical) OnValueChanged.Invoke(_vertical);
    }
}
