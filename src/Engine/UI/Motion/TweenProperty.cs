namespace Engine.UI;

/// <summary>What a tween drives on its target.</summary>
public enum TweenProperty
{
    /// <summary>A <see cref="CanvasGroup"/>'s alpha, or a <see cref="Graphic"/>'s colour alpha.</summary>
    Alpha,
    /// <summary>The object's local scale (x, y, z).</summary>
    Scale,
    /// <summary>A <see cref="RectTransform"/>'s anchored position (x, y).</summary>
    AnchoredPosition,
    /// <summary>The object's turn about z, in degrees.</summary>
    Rotation,
    /// <summary>An <see cref="Image"/>'s fill amount.</summary>
    FillAmount,
    /// <summary>A <see cref="Graphic"/>'s colour (r, g, b, a).</summary>
    Color,
    /// <summary>A number handed to the tween's own setter.</summary>
    Value,
}
