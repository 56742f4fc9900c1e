using Engine.UI;

namespace Engine;

/// <summary>What a tween drives on its target.</summary>
public enum TweenProperty
{
    /// <summary>A <see cref="CanvasGroup"/>'s alpha, or a <see cref="Graphic"/>'s colour alpha.</summary>
    Alpha,
    /// <summary>The object's local scale (x, y, z).</summary>
    Scale,
    /// <summary>A <see cref="RectTransform"/>'s anchored position (x, y).</summary>
    AnchoredPosition,
    /// <summary>The object's local turn about z, in degrees (a widget's).</summary>
    Rotation,
    /// <summary>An <see cref="Image"/>'s fill amount.</summary>
    FillAmount,
    /// <summary>A <see cref="Graphic"/>'s colour (r, g, b, a).</summary>
    Color,
    /// <summary>A number handed to the tween's own setter.</summary>
    Value,
    /// <summary>The object's world position (x, y, z).</summary>
    Position,
    /// <summary>The object's world Euler angles in degrees (x, y, z), each blended on its own, with no wrapping at
    /// 360.</summary>
    EulerAngles,
    /// <summary>The object's world rotation (a quaternion in x, y, z, w), blended by normalised linear interpolation
    /// along the shorter arc; or, for a turn at a rate, turned toward its end.</summary>
    WorldRotation,
    /// <summary>Nothing: a pause whose end runs the tween's actions.</summary>
    None,
}
