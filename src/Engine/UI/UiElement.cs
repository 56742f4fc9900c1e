using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One laid-out object of a canvas, in draw order: what the draw list is built from and the pointer is tested
/// against.</summary>
/// <param name="Object">The object; its <see cref="Graphic"/>s are drawn into <paramref name="ScreenRect"/>.</param>
/// <param name="Canvas">The canvas it was laid out on.</param>
/// <param name="ScreenRect">Window pixels from the top left, before <paramref name="Rotation"/>.</param>
/// <param name="Clip">The visible part of the window for this object (a scroll view's viewport), in pixels.</param>
/// <param name="PixelsPerUnit">Window pixels per canvas unit for this object, its scales included.</param>
/// <param name="Clipped">Whether it lies inside a clipping viewport, so <paramref name="Clip"/> bounds its drawing and its pointer tests.</param>
/// <param name="Rotation">Maps the unrotated pixels of <paramref name="ScreenRect"/> to the window: the rotations of the
/// object and its parents about their pivots; identity when nothing is turned.</param>
/// <param name="Alpha">The product of the group alphas of the object and its parents.</param>
/// <param name="TakesInput">False under a group that is not interactable or does not block the pointer.</param>
/// <param name="End">The index after the object's last descendant: its subtree is the elements from its own index up to
/// this one.</param>
internal readonly record struct UiElement(GameObject Object, Canvas Canvas, RectF ScreenRect, RectF Clip, float PixelsPerUnit,
    bool Clipped, Matrix3x2 Rotation, float Alpha, bool TakesInput, int End)
{
    public bool IsRotated => !Rotation.IsIdentity;

    /// <summary>Whether <paramref name="screenPoint"/> lies on the element as drawn, its rotation and clip applied.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        var p = screenPoint;
        if (IsRotated && Matrix3x2.Invert(Rotation, out var inverse)) p = Vector2.Transform(screenPoint, inverse);
        return ScreenRect.Contains(p) && (!Clipped || Clip.Contains(p));
    }
}
