using System.Numerics;

namespace Engine;

/// <summary>A raw input event, as a backend or a test delivers it.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None, float Wheel = 0,
    PadButton Button = PadButton.None);

/// <summary>The buttons of a gamepad the game reads, by their place on a common pad.</summary>
public enum PadButton
{
    /// <summary>No button (an event that is not a pad button's).</summary>
    None = 0,
#pragma warning disable CS1591 // a button's name is its description
    A, B, X, Y, Start, Select, Up, Down, Left, Right,
#pragma warning restore CS1591
}

/// <summary>What an <see cref="InputEvent"/> reports: the pointer moved, went down or up (at its position), the wheel
/// turned (by its notches), a key went down or up, the screen took a new size (its position is the size), a gamepad
/// button went down or up, or the pad's left stick moved (its position is the deflection, -1 to 1 each way, y down).</summary>
public enum InputEventKind
{
#pragma warning disable CS1591 // the kinds are described together above
    PointerMove, PointerDown, PointerUp, Wheel, KeyDown, KeyUp, Resize, PadDown, PadUp, Stick,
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
/// A gamepad plays as the keys it stands for (<see cref="PadKey"/>): A and Start are Enter (a tap, a confirmation), B
/// is Escape (back), the D-pad and the left stick are the arrow keys (the stick counts once it is pushed past
/// <see cref="StickPress"/> and lets go below <see cref="StickRelease"/>), so everything that reads keys reads the pad.
/// </remarks>
public sealed class Input
{
    private readonly Queue<InputEvent> _queue = new();
    private readonly HashSet<Key> _held = new(), _down = new(), _up = new(), _wentDown = new();

    private readonly object _gate = new();

    internal Input() { }

    /// <summary>How far the left stick must be pushed along one axis to count as that arrow key.</summary>
    public const float StickPress = 0.6f;

    /// <summary>Below this deflection a pushed stick counts as let go.</summary>
    public const float StickRelease = 0.3f;

    private Key _stickKey;

    /// <summary>The key a gamepad button plays as; <see cref="Key.None"/> for a button the game does not read.</summary>
    public static Key PadKey(PadButton button) => button switch
    {
        PadButton.A or PadButton.Start => Key.Enter,
        PadButton.B => Key.Escape,
        PadButton.Up => Key.Up,
        PadButton.Down => Key.Down,
        PadButton.Left => Key.Left,
        PadButton.Right => Key.Right,
        _ => Key.None,
    };

    /// <summary>The arrow key a stick deflection plays as, given the one it played as before (the hysteresis between
    /// <see cref="StickPress"/> and <see cref="StickRelease"/>).</summary>
    public static Key StickKey(Vector2 deflection, Key before)
    {
        float ax = MathF.Abs(deflection.X), ay = MathF.Abs(deflection.Y);
        if (before != Key.None && MathF.Max(ax, ay) >= StickRelease)
        {
            // Held in the same direction: it stays until the stick comes back or turns clearly to another side.
            var along = ax >= ay ? (deflection.X < 0 ? Key.Left : Key.Right) : (deflection.Y < 0 ? Key.Up : Key.Down);
            if (along == before || MathF.Max(ax, ay) < StickPress) return before;
            return along;
        }
        if (MathF.Max(ax, ay) < StickPress) return Key.None;
        return ax >= ay ? (deflection.X < 0 ? Key.Left : Key.Right) : (deflection.Y < 0 ? Key.Up : Key.Down);
    }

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

    /// <summary>A pad button as the key it plays as; other events as they are.</summary>
    private static InputEvent Translate(InputEvent e) => e.Kind switch
    {
        InputEventKind.PadDown => new InputEvent(InputEventKind.KeyDown, Key: PadKey(e.Button)),
        InputEventKind.PadUp => new InputEvent(InputEventKind.KeyUp, Key: PadKey(e.Button)),
        _ => e,
    };

    private void MoveStick(Vector2 deflection)
    {
        var key = StickKey(deflection, _stickKey);
        if (key == _stickKey) return;
        if (_stickKey != Key.None && _held.Remove(_stickKey)) _up.Add(_stickKey);
        _stickKey = key;
        if (key != Key.None && _held.Add(key)) { _down.Add(key); _wentDown.Add(key); }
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
                var e = Translate(_queue.Peek());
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
                        if (e.Key != Key.None && _held.Add(e.Key)) { _down.Add(e.Key); keysWentDown.Add(e.Key); }
                        break;
                    case InputEventKind.KeyUp:
                        if (_held.Remove(e.Key)) _up.Add(e.Key);
                        break;
                    case InputEventKind.Resize: ScreenSize = e.Position; Resized = true; break;
                    case InputEventKind.Stick: MoveStick(e.Position); break;
                }
            }
        }
    }
}
