using Engine.Rendering;

namespace Engine.UI;

/// <summary>One laid-out object of a canvas, in draw order: what the backend draws and the pointer is tested against.</summary>
/// <param name="Object">The object; its <see cref="Graphic"/>s are drawn into <paramref name="ScreenRect"/>.</param>
/// <param name="Canvas">The canvas it was laid out on.</param>
/// <param name="ScreenRect">Window pixels from the top left.</param>
/// <param name="Clip">The visible part of the window for this object (a scroll view's viewport), in pixels.</param>
/// <param name="PixelsPerUnit">Window pixels per canvas unit for this object, its scales included.</param>
/// <param name="Clipped">Whether it lies inside a clipping viewport, so <paramref name="Clip"/> bounds its drawing and its pointer tests.</param>
public readonly record struct UiElement(GameObject Object, Canvas Canvas, RectF ScreenRect, RectF Clip, float PixelsPerUnit, bool Clipped);
