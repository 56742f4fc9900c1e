using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public sealed partial class UiSystem
{
    private Button? _pressed;
    private PointerDownArea? _pressedArea;
    private ScrollView? _dragCandidate;
    private Vector2 _pressPoint, _lastPoint;
    private GameObject? _hover;

    /// <summary>Whether the pointer was over a widget that takes it at the last routing (game code ignores such taps).</summary>
    public bool PointerOverUi => _hover is not null && _hover.Exists();

    /// <summary>Whether the press of this frame landed on a widget that takes the pointer.</summary>
    public bool PressOverUi { get; private set; }

    private void RoutePointer(Input input)
    {
        var point = input.PointerPosition;
        var hit = HitTest(point);
        _hover = hit;
        PressOverUi = input.PointerDown && hit is not null;

        if (input.PointerDown)
        {
            _pressPoint = _lastPoint = point;
            // A drag whose release never came (its view was switched off meanwhile) ends with the next press.
            if (_dragCandidate is not null) _dragCandidate.IsDragging = false;
            _pressed = null; _pressedArea = null; _dragCandidate = null;
            if (hit is not null)
            {
                _pressed = FindUp<Button>(hit);
                _pressedArea = FindUp<PointerDownArea>(hit);
                _dragCandidate = FindUp<ScrollView>(hit);
                if (_pressed is { Interactable: false }) _pressed = null;
                if (_pressedArea is { } down) Raise(() => down.OnPointerDown.Invoke(), down, "OnPointerDown");
            }
        }

        if (input.PointerHeld && _dragCandidate is { } view && view.Exists() && view.IsActiveAndEnabled)
        {
            float unitsPerPixel = 1f / MathF.Max(ElementScale(view.GameObject), 1e-6f);
            if (!view.IsDragging && Vector2.Distance(point, _pressPoint) * unitsPerPixel >= view.DragThreshold)
            {
                view.IsDragging = true;
                _pressed = null;                // a drag is not a click
                _lastPoint = _pressPoint;
            }
            if (view.IsDragging)
            {
                // Screen y grows downwards; dragging the finger up moves the content up.
                view.ScrollBy((_lastPoint.Y - point.Y) * unitsPerPixel);
                _lastPoint = point;
            }
        }

        if (input.PointerUp)
        {
            var clicked = _pressed;
            var area = _pressedArea;
            if (_dragCandidate is not null) _dragCandidate.IsDragging = false;
            _pressed = null; _pressedArea = null; _dragCandidate = null;
            if (area is not null && area.Exists()) Raise(() => area.OnPointerUp.Invoke(), area, "OnPointerUp");
            if (clicked is not null && clicked.Exists() && hit is not null && FindUp<Button>(hit) == clicked)
                Raise(clicked.Click, clicked, "OnClick");
        }

        if (input.WheelDelta != 0 && hit is not null && FindUp<ScrollView>(hit) is { } wheelView)
            wheelView.ScrollBy(-input.WheelDelta * wheelView.ScrollSensitivity);

        UpdateButtonLooks(hit);
    }

    /// <summary>Runs a widget's handlers; a fault in one is reported like a hook's and the pointer's state stays sound.</summary>
    private void Raise(Action handlers, Behaviour widget, string name)
    {
        try { handlers(); }
        catch (Exception e) when (!_scene.RethrowExceptions)
        {
            _scene.ReportException(e, $"{widget.GetType().Name}.{name} on '{widget.GameObject.Name}'");
        }
    }

    private void UpdateButtonLooks(GameObject? hit)
    {
        var hovered = hit is null ? null : FindUp<Button>(hit);
        foreach (var e in _elements)
            foreach (var c in e.Object.ComponentList)
            {
                if (c is not Button b) continue;
                b.IsHovered = b == hovered;
                b.IsPressed = b == _pressed && b.IsHovered;
                if (b.Target is { } g) g.StateTint = b.CurrentTint;
            }
    }

    private float ElementScale(GameObject go)
    {
        foreach (var e in _elements) if (e.Object == go) return e.PixelsPerUnit;
        return 1;
    }

    /// <summary>The first enabled <typeparamref name="T"/> on <paramref name="go"/> or its parents, up to its canvas.</summary>
    private static T? FindUp<T>(GameObject go) where T : Behaviour
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is { IsActiveAndEnabled: true }) return c;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }
}
