namespace Vorn.Engine;

/// <summary>
/// The keys of a desktop keyboard, and the mouse's buttons (read like keys: held, pressed, released).
/// Scripts name them (<c>Vorn.Key.A</c>, <c>Vorn.Key.F5</c>); the first values keep their numbers from
/// before the whole keyboard was here, so a script that still uses a number reads the same key.
/// </summary>
public enum Key
{
    None = 0, Backspace, Delete, Enter, Escape, Tab, Left, Right, Up, Down, Home, End, Space,
    LeftControl, RightControl, LeftShift, RightShift, A, C, V, X,

    B, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, W, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftAlt, RightAlt, LeftSuper, RightSuper, Menu,
    Insert, PageUp, PageDown, CapsLock, ScrollLock, NumLock, PrintScreen, Pause,
    Apostrophe, Comma, Minus, Period, Slash, Semicolon, Equal, LeftBracket, Backslash, RightBracket, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal, KeypadDivide, KeypadMultiply, KeypadSubtract, KeypadAdd, KeypadEnter, KeypadEqual,

    /// <summary>The mouse's buttons: the left one is also the pointer's button.</summary>
    MouseLeft, MouseRight, MouseMiddle,
}
