namespace Zandova.Engine;

/// <summary>The keys the game listens to, whatever sends them (keyboard, pad). New ones go at the end.</summary>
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
}
