using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// Feeds the window's mouse, wheel, keys, first gamepad and size into the engine's input once per frame. Key presses come from
/// raylib's queue and left-button presses from the X server's raw events (<see cref="X11Buttons"/>), so neither a fast
/// key nor a quick click is lost; the engine holds back a release that arrives with its press.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private readonly X11Buttons? _x11 = X11Buttons.TryOpen(out _);
    private readonly List<bool> _buttons = new();
    // Made once: a method group passed each frame would be a new delegate each frame.
    private readonly Action<bool> _addButton;

    private static readonly Dictionary<KeyboardKey, Key> s_keys = BuildKeyMap();
    private readonly HashSet<KeyboardKey> _held = new();
    private Vector2 _lastMouse = new(float.NaN);
    private bool _mouseHeld;
    private readonly List<KeyboardKey> _released = new();
    private readonly HashSet<GamepadButton> _padHeld = new();
    private Vector2 _lastStick;

    // The pad's buttons the engine reads, by raylib's names (the face buttons by their place: A is the lower one).
    private static readonly (GamepadButton Raylib, PadButton Pad)[] s_pad =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Select),
        (GamepadButton.LeftFaceUp, PadButton.Up), (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left), (GamepadButton.LeftFaceRight, PadButton.Right),
    ];

    public RaylibInput() => _addButton = _buttons.Add;

    public void Poll(Input input)
    {
        input.SetScreenSize(new Vector2(GetScreenWidth(), GetScreenHeight()));

        var mouse = GetMousePosition();
        if (mouse != _lastMouse) { input.Push(new InputEvent(InputEventKind.PointerMove, mouse)); _lastMouse = mouse; }
        if (_x11 is not null) PollX11(input, mouse);
        else if (IsMouseButtonPressed(MouseButton.Left) || (!_mouseHeld && IsMouseButtonDown(MouseButton.Left)))
        {
            _mouseHeld = true;
            input.Push(new InputEvent(InputEventKind.PointerDown, mouse));
        }
        if (_x11 is null && _mouseHeld && (IsMouseButtonReleased(MouseButton.Left) || !IsMouseButtonDown(MouseButton.Left)))
        {
            _mouseHeld = false;
            input.Push(new InputEvent(InputEventKind.PointerUp, mouse));
        }
        float wheel = GetMouseWheelMove();
        if (wheel != 0) input.Push(new InputEvent(InputEventKind.Wheel, mouse, Wheel: wheel));

        for (var k = (KeyboardKey)GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)GetKeyPressed())
        {
            if (!s_keys.TryGetValue(k, out var key)) continue;
            _held.Add(k);
            input.Push(new InputEvent(InputEventKind.KeyDown, Key: key));
        }
        _released.Clear();
        foreach (var k in _held)
            if (!IsKeyDown(k)) _released.Add(k);
        foreach (var k in _released)
        {
            _held.Remove(k);
            input.Push(new InputEvent(InputEventKind.KeyUp, Key: s_keys[k]));
        }
        PollPad(input);
    }

    /// <summary>The first pad's buttons and left stick, as pad events; the engine turns them into the keys they stand
    /// for.</summary>
    private void PollPad(Input input)
    {
        if (!IsGamepadAvailable(0))
        {
            foreach (var (raylib, pad) in s_pad)
                if (_padHeld.Remove(raylib)) input.Push(new InputEvent(InputEventKind.PadUp, Button: pad));
            if (_lastStick != Vector2.Zero) { _lastStick = Vector2.Zero; input.Push(new InputEvent(InputEventKind.Stick, Vector2.Zero)); }
            return;
        }
        foreach (var (raylib, pad) in s_pad)
        {
            bool down = IsGamepadButtonDown(0, raylib);
            if (down && _padHeld.Add(raylib)) input.Push(new InputEvent(InputEventKind.PadDown, Button: pad));
            else if (!down && _padHeld.Remove(raylib)) input.Push(new InputEvent(InputEventKind.PadUp, Button: pad));
        }
        var stick = new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        if (Vector2.DistanceSquared(stick, _lastStick) > 0.0025f)
        {
            _lastStick = stick;
            input.Push(new InputEvent(InputEventKind.Stick, stick));
        }
    }

    /// <summary>Whether presses come from the X server (so quick clicks count) rather than raylib's per-frame state.</summary>
    public bool ReadsServerButtons => _x11 is not null;

    /// <summary>Each press over the window is a press at the pointer; its release follows wherever the pointer is, so a
    /// drag that leaves the window still ends.</summary>
    private void PollX11(Input input, Vector2 mouse)
    {
        _buttons.Clear();
        _x11!.Poll(_addButton);
        foreach (bool down in _buttons)
        {
            if (down && !_mouseHeld && PointerOverWindow())
            {
                _mouseHeld = true;
                input.Push(new InputEvent(InputEventKind.PointerDown, mouse));
            }
            else if (!down && _mouseHeld)
            {
                _mouseHeld = false;
                input.Push(new InputEvent(InputEventKind.PointerUp, mouse));
            }
        }
    }

    /// <summary>Whether a press counts: the pointer is over the window. GLFW's own enter and leave tracking can lose an
    /// entry (under a virtual screen with synthetic clicks it ends up "outside" for good after a few presses), so when it
    /// says outside, the X server's pointer is tested against the window's rectangle.</summary>
    private bool PointerOverWindow()
    {
        if (IsCursorOnScreen()) return true;
        if (!_x11!.TryPointerOnScreen(out int x, out int y)) return false;
        var at = GetWindowPosition();
        return x >= at.X && y >= at.Y && x < at.X + GetScreenWidth() && y < at.Y + GetScreenHeight();
    }

    public void Dispose() => _x11?.Dispose();

    private static Dictionary<KeyboardKey, Key> BuildKeyMap()
    {
        var map = new Dictionary<KeyboardKey, Key>
        {
            [KeyboardKey.Space] = Key.Space, [KeyboardKey.Enter] = Key.Enter, [KeyboardKey.KpEnter] = Key.Enter,
            [KeyboardKey.Escape] = Key.Escape, [KeyboardKey.Backspace] = Key.Backspace, [KeyboardKey.Tab] = Key.Tab,
            [KeyboardKey.Left] = Key.Left, [KeyboardKey.Right] = Key.Right, [KeyboardKey.Up] = Key.Up, [KeyboardKey.Down] = Key.Down,
            [KeyboardKey.LeftShift] = Key.LeftShift, [KeyboardKey.RightShift] = Key.RightShift,
            [KeyboardKey.LeftControl] = Key.LeftControl, [KeyboardKey.RightControl] = Key.RightControl,
            [KeyboardKey.LeftAlt] = Key.LeftAlt, [KeyboardKey.RightAlt] = Key.RightAlt,
            [KeyboardKey.PageUp] = Key.PageUp, [KeyboardKey.PageDown] = Key.PageDown, [KeyboardKey.Home] = Key.Home, [KeyboardKey.End] = Key.End,
        };
        for (int i = 0; i < 26; i++) map[KeyboardKey.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++) map[KeyboardKey.Zero + i] = Key.Digit0 + i;
        for (int i = 0; i < 12; i++) map[KeyboardKey.F1 + i] = Key.F1 + i;
        return map;
    }
}
