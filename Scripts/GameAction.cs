namespace Zandova.Scripts;

/// <summary>What a key or a pad button can be bound to.</summary>
public enum GameAction
{
    Spin,
    BetOne,
    BetMax,
    FreeCredits,
    Options,
    Close,
    Info,
    Settings,
    PreviousPage,
    NextPage,
    VolumeDown,
    VolumeUp,
    KeyHints,
    Countdowns,
    AutoSpin,
}
