namespace Engine;

/// <summary>The keys the game and its tools read, by the names on the keys; <c>Digit0</c>…<c>Digit9</c> are the
/// main row's digits. <see cref="None"/> is no key.</summary>
public enum Key
{
    /// <summary>No key (an event that is not a key's).</summary>
    None = 0,
#pragma warning disable CS1591 // a key's name is its description

    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    PageUp, PageDown, Home, End,
#pragma warning restore CS1591
}
