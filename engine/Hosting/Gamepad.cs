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
    DpadUp = 256,
    DpadDown = 512,
    LeftShoulder = 1024,
    RightShoulder = 2048,
    LeftTrigger = 4096,
    RightTrigger = 8192,
    LeftStick = 16384,
    RightStick = 32768,
}

/// <summary>
/// Turns pad states into presses, once per press, for the game to map to its actions
/// (<see cref="Host.PadsPressed"/>). The backend reports every pad slot each frame
/// (<see cref="PadButtons.None"/> when nothing is plugged in), so a pad plugged in while the game runs
/// counts from its first frame.
/// </summary>
public sealed class GamepadInput
{
    public const int MAX_PADS = 4;
    private const int BUTTONS = 16;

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
            for (int bit = 0; bit < BUTTONS; bit++)
                if (((int)pressed & (1 << bit)) != 0) _host.PressPad((PadButtons)(1 << bit));
        }
    }
}
