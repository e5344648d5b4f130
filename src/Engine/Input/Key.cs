namespace Qel.Engine;

/// <summary>
/// Keys. Printable keys use their ASCII code (letters as capitals); <see cref="Escape"/> is 27 and is also the
/// device back key. Other keys have codes above 1000.
/// </summary>
public enum Key
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Enter = 13,
    Escape = 27,
    Space = 32,
    Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Digit0 = 48, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Delete = 127,
    Up = 1001, Down, Left, Right, Home, End, PageUp, PageDown, Insert,
    F1 = 1101, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 1201, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}
