using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places a widget another way while its canvas is wider than tall: each value given here replaces the widget's own
/// (authored for portrait) in a landscape canvas, and the widget's own comes back when the canvas turns portrait again.
/// A value left unset keeps the widget's own. So a screen can set its cards side by side where a landscape window has
/// the width for them, and stack them where a phone-shaped one has not.
/// </summary>
/// <remarks>It looks at the canvas's size from the last layout, each frame before layout: a window dragged from one
/// shape to the other shows one frame in the old placement.</remarks>
public sealed class LandscapeLayout : Behaviour
{
    /// <summary>The anchors' lower left corner in landscape.</summary>
    public Vector2? AnchorMin { get; set; }
    /// <summary>The anchors' upper right corner in landscape.</summary>
    public Vector2? AnchorMax { get; set; }
    /// <summary>The pivot in landscape.</summary>
    public Vector2? Pivot { get; set; }
    /// <summary>The position from the anchors in landscape.</summary>
    public Vector2? AnchoredPosition { get; set; }
    /// <summary>The size beyond the anchors in landscape.</summary>
    public Vector2? SizeDelta { get; set; }

    [NonSerialized] private (Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Position, Vector2 Size) _portrait;
    [NonSerialized] private bool _landscape;
    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] private Canvas? _canvas;

    /// <summary>Whether the landscape placement is in force.</summary>
    public bool IsLandscape => _landscape;

    /// <inheritdoc/>
    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        if (_rect is not null) _portrait = (_rect.AnchorMin, _rect.AnchorMax, _rect.Pivot, _rect.AnchoredPosition, _rect.SizeDelta);
    }

    /// <inheritdoc/>
    protected override void OnEnable() => Apply();

    /// <inheritdoc/>
    protected override void Update() => Apply();

    private void Apply()
    {
        if (_rect is null) return;
        _canvas ??= GetComponentInParent<Canvas>();
        if (_canvas is null || _canvas.Size.X <= 0 || _canvas.Size.Y <= 0) return;
        bool wide = _canvas.Size.X > _canvas.Size.Y;
        if (wide == _landscape) return;
        _landscape = wide;
        var p = _portrait;
        _rect.AnchorMin = wide ? AnchorMin ?? p.Min : p.Min;
        _rect.AnchorMax = wide ? AnchorMax ?? p.Max : p.Max;
        _rect.Pivot = wide ? Pivot ?? p.Pivot : p.Pivot;
        _rect.AnchoredPosition = wide ? AnchoredPosition ?? p.Position : p.Position;
        _rect.SizeDelta = wide ? SizeDelta ?? p.Size : p.Size;
    }
}
