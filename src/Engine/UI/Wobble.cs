using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Small motions that answer an action: a pop (the widget swells and settles back with a little overshoot) and a shake
/// (it slides from side to side, each swing smaller than the last). Both start from, and end at, the rest the widget
/// had when it was first moved, so a pop or shake started while another runs never leaves it off its place. With
/// reduced motion (<see cref="MotionSettings"/>) neither moves anything.
/// </summary>
public sealed class Wobble : Behaviour
{
    [NonSerialized] private Vector3 _restScale = Vector3.One;
    [NonSerialized] private Vector2 _restPlace;
    [NonSerialized] private bool _known;
    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] private Tween? _shake;
    [NonSerialized] private Action<float>? _swing;
    [NonSerialized] private float _distance;

    /// <summary>The wobble of <paramref name="widget"/>'s object, added on first use.</summary>
    public static Wobble Of(Component widget) => widget.GetComponent<Wobble>() ?? widget.GameObject.AddComponent<Wobble>();

    /// <summary>Swells to <paramref name="scale"/> times its rest size and settles back over <paramref name="seconds"/>
    /// with a short overshoot.</summary>
    public void Pop(float scale = 1.2f, float seconds = 0.3f)
    {
        Know();
        if (MotionSettings.IsReduced(this) || Scene is null) return;
        this.ScaleTo(_restScale, seconds, Ease.OutBack).From(new Vector4(_restScale * scale, 1));
    }

    /// <summary>Slides <paramref name="distance"/> canvas units to each side, four swings dying out over
    /// <paramref name="seconds"/>, and comes to rest on its place.</summary>
    public void Shake(float distance = 24f, float seconds = 0.4f)
    {
        Know();
        if (MotionSettings.IsReduced(this) || Scene is null || _rect is null) return;
        _shake?.Cancel();
        _distance = distance;
        _swing ??= Swing;
        _shake = this.Value(0f, 1f, seconds, _swing).Then(() => { if (_rect.Exists()) _rect.AnchoredPosition = _restPlace; });
    }

    /// <summary>Whether a shake is moving the widget now.</summary>
    public bool IsShaking => _shake is { IsActive: true };

    private void Swing(float t)
    {
        if (!_rect.Exists()) return;
        float x = MathF.Sin(t * MathF.PI * 8f) * _distance * (1f - t);
        _rect.AnchoredPosition = _restPlace + new Vector2(x, 0);
    }

    private void Know()
    {
        if (_known) return;
        _known = true;
        _restScale = Transform.LocalScale;
        _rect = GetComponent<RectTransform>();
        if (_rect is not null) _restPlace = _rect.AnchoredPosition;
    }
}
