namespace Zandova.Engine;

/// <summary>The buttons of one pad, by position: south is the lower face button whatever its label.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    South = 1,
    East = 2,
    West = 4,
    North = 8,
    Start = 16,
    Select = 32,
    DpadLeft = 64,
    DpadRight = 128,
    RightShoulder = 256,
    DpadUp = 512,
    DpadDown = 1024,
}

/// <summary>
/// Turns pad states into the keys they stand for, once per press: a pad button does exactly what its key
/// does. The backend reports every pad slot each frame (<see cref="PadButtons.None"/> when nothing is
/// plugged in), so a pad plugged in while the game runs counts from its first frame.
/// </summary>
public sealed class GamepadInput
{
    public const int MAX_PADS = 4;

    private static readonly (PadButtons Button, Key Key)[] MAP =
    [
        (PadButtons.South, Key.Space),
        (PadButtons.West, Key.B),
        (PadButtons.North, Key.M),
        (PadButtons.Start, Key.O),
        (PadButtons.East, Key.Escape),
        (PadButtons.Select, Key.F1),
        (PadButtons.DpadLeft, Key.Left),
        (PadButtons.DpadRight, Key.Right),
        (PadButtons.RightShoulder, Key.A),
        (PadButtons.DpadUp, Key.Up),
        (PadButtons.DpadDown, Key.Down),
    ];

    private readonly Host _host;
    private readonly PadButtons[] _held = new PadButtons[MAX_PADS];

    public GamepadInput(Host host) => _host = host;

    /// <summary>This frame's buttons of each pad slot; a button held down since the last frame is not pressed again.</summary>
    public void Update(ReadOnlySpan<PadButtons> pads)
    {
        for (int pad = 0; pad < MAX_PADS; pad++)
        {
            var now = pad < pads.Length ? pads[pad] : PadButtons.None;
            var pressed = now & ~_held[pad];
            _held[pad] = now;
            if (pressed == PadButtons.None) continue;
            for (int i = 0; i < MAP.Length; i++)
                if ((pressed & MAP[i].Button) != 0) _host.PressKey(MAP[i].Key);
        }
    }
}
