using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The root of a screen-space UI: its subtree is laid out over the window, in canvas units scaled from
/// <see cref="ReferenceResolution"/> as <see cref="ScaleMode"/> says. Canvases draw in <see cref="SortOrder"/> (higher on
/// top); inside one, later siblings draw on top of earlier ones.
/// </summary>
/// <remarks>The loop routes input to every canvas of the scene right after polling, and lays them out once after the
/// late hooks (see <see cref="Loop"/>); a canvas has no per-frame hook of its own.</remarks>
public sealed class Canvas : Behaviour
{
    /// <summary>The window size the UI is designed for, in pixels: at that size one canvas unit is one pixel. A zero or
    /// negative side leaves the scale at 1.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>How the reference resolution meets a window of another shape; read at each layout.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.MatchWidthOrHeight;

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 scales with the width, 1 with the height,
    /// between them a blend of both.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a higher order draw on top and take the pointer first; equal orders keep the order the
    /// canvases were enabled in.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit at the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1;

    /// <summary>The canvas's extent in canvas units at the last layout.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>Where the canvas lay in the window at the last layout, in pixels from the top left (smaller than the
    /// window when letterboxed).</summary>
    public RectF ScreenRect { get; internal set; }

    /// <summary>The pixels-per-unit for a window of <paramref name="screen"/> pixels.</summary>
    public float ComputeScale(Vector2 screen)
    {
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1;
        if (ScaleMode != CanvasScaleMode.MatchWidthOrHeight) return MathF.Min(screen.X / r.X, screen.Y / r.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0, 1);
        float lw = MathF.Log2(screen.X / r.X), lh = MathF.Log2(screen.Y / r.Y);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }

    /// <summary>The canvas's size in units and its offset from the window's bottom-left corner in pixels.</summary>
    internal (Vector2 Size, Vector2 Offset) Frame(Vector2 screen, float scale)
    {
        if (ScaleMode != CanvasScaleMode.Fit) return (screen / scale, Vector2.Zero);
        var size = ReferenceResolution;
        return (size, (screen - size * scale) * 0.5f);
    }

    /// <summary>Joins the scene's UI (made on first use): laid out, drawn and hit from the next layout on.</summary>
    protected override void OnEnable() => UiSystem.For(Scene!).Add(this);
    /// <summary>Leaves the scene's UI: its widgets are no longer laid out, drawn or hit from the next layout
    /// on.</summary>
    protected override void OnDisable() => UiSystem.For(Scene!).Remove(this);
}
