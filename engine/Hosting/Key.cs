namespace Zandova.Engine;

/// <summary>The keys the game listens to. New ones go at the end.</summary>
public enum Key
{
    Space,
    Enter,
    B,
    M,
    F,
    O,
    Escape,
    Q,
    F11,
    F1,
    Minus,
    Plus,
    Left,
    Right,
    // Focus keys; BackTab is Shift+Tab.
    Tab,
    BackTab,
    Up,
    Down,
    // The rest of the keyboard, so any key can be bound to an action.
    A, C, D, E, G, H, I, J, K, L, N, P, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F2, F3, F4, F5, F6, F7, F8, F9, F10, F12,
    Backspace, Insert, Delete, Home, End, PageUp, PageDown,
}
