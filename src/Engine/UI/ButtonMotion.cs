using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The feel of a raised button, on the button's object: while it is pressed its face sinks by <see cref="Sink"/> and
/// springs back with a small overshoot when let go; a click that came too quickly to be seen held (a quick tap, Enter on
/// a dialog) still sinks and springs once; while the pointer is over it the button grows to <see cref="HoverScale"/>.
/// </summary>
/// <remarks>With reduced motion (<see cref="MotionSettings"/>) the face still sinks and comes back, without the
/// overshoot, and the button does not grow under the pointer. The face rests where it was authored; each time the button is shown again it starts from rest, whatever a
/// motion cut short by hiding it had left.</remarks>
public sealed class ButtonMotion : Behaviour
{
    /// <summary>What sinks; the child named "Face" when not set.</summary>
    public RectTransform? Face { get; set; }

    /// <summary>How far the face sinks while pressed, in canvas units.</summary>
    public float Sink { get; set; } = 12f;

    /// <summary>The button's scale while hovered; 1 for none.</summary>
    public float HoverScale { get; set; } = 1.04f;

    /// <summary>Seconds of frame time the face takes to sink when pressed (and in the sink of a quick click).</summary>
    public float SinkSeconds { get; set; } = 0.05f;

    /// <summary>Seconds the face takes to spring back to rest when let go, overshooting a little on the way.</summary>
    public float SpringSeconds { get; set; } = 0.25f;

    [NonSerialized] private Button? _button;
    [NonSerialized] private Vector2 _rest;
    [NonSerialized] private Vector3 _restScale = Vector3.One;
    [NonSerialized] private bool _known, _down, _over;

    /// <summary>Whether the face is down (held, or in a click's sink).</summary>
    public bool IsSunk => _down;

    /// <summary>Finds the face and records the rest the motion returns to: the face's authored place and the button's
    /// authored scale.</summary>
    protected override void Awake()
    {
        Face ??= Transform.Find("Face")?.GameObject.GetComponent<RectTransform>();
        if (Face is not null) _rest = Face.AnchoredPosition;
        _restScale = Transform.LocalScale;
        _known = true;
    }

    /// <summary>Listens to the button's clicks and puts face and scale back at rest, so a motion cut short by hiding
    /// starts over.</summary>
    protected override void OnEnable()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(OnClicked);
        if (!_known) return;
        if (Face.Exists()) Face.AnchoredPosition = _rest;
        Transform.LocalScale = _restScale;
        _down = _over = false;
    }

    /// <summary>Stops listening to the button's clicks.</summary>
    protected override void OnDisable() => _button?.OnClick.RemoveListener(OnClicked);

    /// <summary>Follows the button's press and hover from this frame's input routing: sinks or springs the face, grows
    /// or shrinks the button.</summary>
    protected override void Update()
    {
        if (_button is null) return;
        bool down = _button.IsPressed && _button.Interactable;
        if (down != _down)
        {
            _down = down;
            if (down) SinkFace();
            else SpringFace();
        }
        bool over = _button.IsHovered && _button.Interactable && !down;
        if (over != _over && HoverScale != 1f && !MotionSettings.IsReduced(this))
        {
            _over = over;
            this.ScaleTo(over ? _restScale * HoverScale : _restScale, 0.12f);
        }
    }

    private void OnClicked()
    {
        // Held long enough, the face is already on its way back; otherwise show the press that was too quick to see.
        if (_down || !Face.Exists() || !IsActiveAndEnabled) return;
        Face.MoveTo(_rest - new Vector2(0, Sink), SinkSeconds).Then(SpringFace);
    }

    private void SinkFace()
    {
        if (Face.Exists()) Face.MoveTo(_rest - new Vector2(0, Sink), SinkSeconds);
    }

    private void SpringFace()
    {
        if (Face.Exists() && Face.GameObject.ActiveInHierarchy) Face.MoveTo(_rest, SpringSeconds, MotionSettings.IsReduced(this) ? Ease.OutQuad : Ease.OutBack);
    }
}
