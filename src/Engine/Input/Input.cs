using System.Numerics;

namespace Engine;

/// <summary>A raw input event, as a backend or a test delivers it.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None, float Wheel = 0);

/// <summary>What an <see cref="InputEvent"/> reports: the pointer moved, went down or up (at its position), the wheel
/// turned (by its notches), a key went down or up, or the screen took a new size (its position is the size).</summary>
public enum InputEventKind
{
#pragma warning disable CS1591 // the kinds are described together above
    PointerMove, PointerDown, PointerUp, Wheel, KeyDown, KeyUp, Resize,
#pragma warning restore CS1591
}

/// <summary>A backend that delivers input once per frame, at the start of the frame.</summary>
public interface IInputSource
{
    /// <summary>Pushes the events that arrived since the last call into <paramref name="input"/>.</summary>
    void Poll(Input input);
}

/// <summary>
/// Pointer (the mouse is the finger) and key state of one frame, built from queued events at the start of the frame.
/// </summary>
/// <remarks>
/// A press and its release that arrive in the same frame are not lost: the release is held back to the next frame,
/// so the press is seen as down for one frame and released in the next.
/// </remarks>
public sealed class Input
{
    private readonly Queue<InputEvent> _queue = new();
    private readonly HashSet<Key> _held = new(), _down = new(), _up = new(), _wentDown = new();

    private readonly object _gate = new();

    internal Input() { }

    /// <summary>Where the pointer is this frame, in screen pixels from the top left of the drawing area.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The pointer is held (including the frame it went down).</summary>
    internal bool PointerHeld { get; private set; }

    /// <summary>The pointer was released this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>Wheel notches this frame; positive away from the user.</summary>
    internal float WheelDelta { get; private set; }

    /// <summary>Size of the window's drawable area in pixels.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1080, 1920);

    /// <summary>True in the frame the screen size changed.</summary>
    internal bool Resized { get; private set; }

    /// <summary>A tap this frame: the pointer went down, or Space or Enter was pressed.</summary>
    public bool Tapped => PointerDown || KeyDown(Key.Space) || KeyDown(Key.Enter);

    /// <summary>Escape was pressed this frame: "back".</summary>
    public bool Back => KeyDown(Key.Escape);

    /// <summary>Whether <paramref name="key"/> is held this frame, including the frame it went down.</summary>
    public bool KeyHeld(Key key) => _held.Contains(key);
    /// <summary>Whether <paramref name="key"/> went down this frame.</summary>
    public bool KeyDown(Key key) => _down.Contains(key);
    /// <summary>Whether <paramref name="key"/> was released this frame.</summary>
    public bool KeyUp(Key key) => _up.Contains(key);

    internal IEnumerable<Key> KeysDown => _down;

    /// <summary>Queues an event for the next frame. Safe from any thread.</summary>
    public void Push(InputEvent e) { lock (_gate) _queue.Enqueue(e); }

    /// <summary>Reports a new screen size; <see cref="ScreenSize"/> takes it at the start of the next frame. Safe from any thread.</summary>
    public void SetScreenSize(Vector2 size)
    {
        if (size == ScreenSize) return;
        Push(new InputEvent(InputEventKind.Resize, size));
    }

    /// <summary>Turns the queued events into this frame's state. Called by the loop at the start of each frame.</summary>
    internal void BeginFrame()
    {
        PointerDown = PointerUp = Resized = false;
        WheelDelta = 0;
        _down.Clear(); _up.Clear();
        bool pointerWentDown = false;
        var keysWentDown = _wentDown;
        keysWentDown.Clear();
        lock (_gate)
        {
            while (_queue.Count > 0)
            {
                var e = _queue.Peek();
                // Hold a release back to the next frame when its press came in this one.
                if (e.Kind == InputEventKind.PointerUp && pointerWentDown) break;
                if (e.Kind == InputEventKind.KeyUp && keysWentDown.Contains(e.Key)) break;
                // A second press of the same button in one frame also waits: each press gets its own frame.
                if (e.Kind == InputEventKind.PointerDown && (pointerWentDown || PointerUp)) break;
                if (e.Kind == InputEventKind.KeyDown && (keysWentDown.Contains(e.Key) || _up.Contains(e.Key))) break;
                _queue.Dequeue();
                switch (e.Kind)
                {
                    case InputEventKind.PointerMove: PointerPosition = e.Position; break;
                    case InputEventKind.PointerDown:
                        PointerPosition = e.Position;
                        if (!PointerHeld) { PointerDown = true; pointerWentDown = true; }
                        PointerHeld = true;
                        break;
                    case InputEventKind.PointerUp:
                        PointerPosition = e.Position;
                        if (PointerHeld) PointerUp = true;
                        PointerHeld = false;
                        break;
                    case InputEventKind.Wheel: WheelDelta += e.Wheel; break;
                    case InputEventKind.KeyDown:
                        if (_held.Add(e.Key)) { _down.Add(e.Key); keysWentDown.Add(e.Key); }
                        break;
                    case InputEventKind.KeyUp:
                        if (_held.Remove(e.Key)) _up.Add(e.Key);
                        break;
                    case InputEventKind.Resize: ScreenSize = e.Position; Resized = true; break;
                }
            }
        }
    }
}
