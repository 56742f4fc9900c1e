using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a screen-space UI: its subtree is laid out over the whole window, in canvas units scaled from
/// <see cref="ReferenceResolution"/>. Canvases draw in <see cref="SortOrder"/> (higher on top); inside one, later
/// siblings draw on top of earlier ones.
/// </summary>
/// <remarks>The first canvas to run in a frame lays out every canvas of the scene and routes the pointer, before
/// the per-frame hooks of game code (execution order −1000).</remarks>
[ExecutionOrder(-1000)]
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 scales with the width, 1 with the height, between them a blend of both.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit at the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1;

    /// <summary>The canvas's extent in canvas units at the last layout.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>The pixels-per-unit for a window of <paramref name="screen"/> pixels.</summary>
    public float ComputeScale(Vector2 screen)
    {
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1;
        float m = Math.Clamp(MatchWidthOrHeight, 0, 1);
        float lw = MathF.Log2(screen.X / r.X), lh = MathF.Log2(screen.Y / r.Y);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }

    protected override void OnEnable() => UiSystem.For(Scene!).Add(this);
    protected override void OnDisable() => UiSystem.For(Scene!).Remove(this);

    protected override void Update() => UiSystem.For(Scene!).RunFrame();
}
