using System.Numerics;

namespace Engine.UI;

public sealed partial class UiSystem
{
    private Button? _pressed;
    private PointerDownArea? _pressedArea;
    private ScrollView? _dragCandidate;
    private Vector2 _pressPoint, _lastPoint;
    private GameObject? _hover;

    /// <summary>Whether the pointer was over a widget that takes it at the last routing.</summary>
    public bool PointerOverUi => _hover is not null && _hover.Exists();

    /// <summary>Whether this frame's press went to the UI: it landed on a widget that takes the pointer, or a modal
    /// panel was open. Game code ignores such presses.</summary>
    public bool TookPointer { get; private set; }

    /// <summary>Whether the UI took this frame's tap: the press (<see cref="TookPointer"/>), or Space or Enter while a
    /// modal panel was open.</summary>
    public bool TookTap => TookPointer || ((_keysTaken || _focusTook) && (_scene.Input.KeyDown(Key.Space) || _scene.Input.KeyDown(Key.Enter)));

    /// <summary>A tap for the game this frame: the input's tap (a press, Space or Enter) that no widget and no overlay
    /// took. What game code reads instead of <see cref="Input.Tapped"/>.</summary>
    public bool GameTapped => _scene.Input.Tapped && !TookTap;

    /// <summary>"Back" for the game this frame: Escape that no open modal panel took.</summary>
    public bool GameBack => _scene.Input.Back && !_keysTaken;

    private void RoutePointer(Input input, int modal)
    {
        var point = input.PointerPosition;
        var hit = HitTest(point, modal);
        _hover = hit;
        TookPointer = input.PointerDown && (hit is not null || modal >= 0);
        float dt = _scene.Time.FrameDeltaTime;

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
                if (_pressed is not null && !CanPress(_pressed)) _pressed = null;
                _dragCandidate?.StopGliding();      // a finger on gliding content stops it
                if (_pressedArea is { } down) Raise(() => down.OnPointerDown.Invoke(), down, "OnPointerDown");
            }
        }

        if (input.PointerHeld && _dragCandidate is { } view && view.Exists() && view.IsActiveAndEnabled)
        {
            float unitsPerPixel = 1f / MathF.Max(ElementScale(view.GameObject), 1e-6f);
            var moved = point - _pressPoint;
            float along = (view.Vertical ? MathF.Abs(moved.Y) : 0) + (view.Horizontal ? MathF.Abs(moved.X) : 0);
            if (!view.IsDragging && along * unitsPerPixel >= view.DragThreshold)
            {
                view.IsDragging = true;
                view.Velocity = Vector2.Zero;
                _pressed = null;                // a drag is not a click
                _lastPoint = _pressPoint;
            }
            if (view.IsDragging)
            {
                // Screen y grows downwards; moving the finger up or left moves the content up or left.
                view.Drag((_lastPoint - point) * unitsPerPixel, dt);
                _lastPoint = point;
            }
        }

        if (input.PointerUp)
        {
            var clicked = _pressed;
            var area = _pressedArea;
            if (_dragCandidate is { IsDragging: true } dragged) dragged.EndDrag();
            _pressed = null; _pressedArea = null; _dragCandidate = null;
            if (area is not null && area.Exists()) Raise(() => area.OnPointerUp.Invoke(), area, "OnPointerUp");
            if (clicked is not null && clicked.Exists() && hit is not null && FindUp<Button>(hit) == clicked)
                Raise(clicked.Click, clicked, "OnClick");
        }

        if (input.WheelDelta != 0 && hit is not null && FindUp<ScrollView>(hit) is { } wheelView)
        {
            wheelView.StopGliding();
            wheelView.ScrollBy(-input.WheelDelta * wheelView.ScrollSensitivity);
        }

        UpdateButtonLooks(hit);
    }

    private void AdvanceScrolling(float dt)
    {
        foreach (var view in _scrollViews)
            if (view.Exists() && view.IsActiveAndEnabled) view.Advance(dt);
    }

    /// <summary>A button takes a press when it is interactable and no group above it has switched input off.</summary>
    private bool CanPress(Button b)
    {
        if (!b.Interactable) return false;
        foreach (var e in _elements) if (e.Object == b.GameObject) return e.TakesInput;
        return true;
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
                b.IsHovered = b == hovered || (FocusVisible && b == _focused);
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
