using System.Numerics;
using Raylib_cs;
using Zandova.Engine;
using Zandova.Platform;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Zandova.Desktop.Raylib;

/// <summary>
/// The host in a Raylib window: input from the mouse and keyboard, drawing through the renderer, and
/// a device-resolution screenshot. Needs the window open before it is created (textures need GL).
/// </summary>
public sealed class RaylibHost : Host
{
    private static readonly (KeyboardKey From, Key To)[] KEYS = KeyTable();

    /// <summary>Every key the game knows, by its name on both sides; the few that differ are listed.</summary>
    private static (KeyboardKey, Key)[] KeyTable()
    {
        var table = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Zero, Key.D0), (KeyboardKey.One, Key.D1), (KeyboardKey.Two, Key.D2), (KeyboardKey.Three, Key.D3),
            (KeyboardKey.Four, Key.D4), (KeyboardKey.Five, Key.D5), (KeyboardKey.Six, Key.D6), (KeyboardKey.Seven, Key.D7),
            (KeyboardKey.Eight, Key.D8), (KeyboardKey.Nine, Key.D9),
        };
        foreach (var key in Enum.GetValues<Key>())
        {
            // Minus and plus come from the characters typed; Shift+Tab is told apart below.
            if (key is Key.Minus or Key.Plus or Key.BackTab) continue;
            if (Enum.TryParse<KeyboardKey>(key.ToString(), out var from)) table.Add((from, key));
        }
        return [.. table];
    }

    /// <summary>Frames a second while minimised: enough to deliver reminders and notice the restore.</summary>
    public const int BACKGROUND_FPS = 10;

    // Pad buttons by position; Raylib names the face buttons after where they sit.
    private static readonly (GamepadButton From, PadButtons To)[] PAD_BUTTONS =
    [
        (GamepadButton.RightFaceDown, PadButtons.South), (GamepadButton.RightFaceRight, PadButtons.East),
        (GamepadButton.RightFaceLeft, PadButtons.West), (GamepadButton.RightFaceUp, PadButtons.North),
        (GamepadButton.MiddleRight, PadButtons.Start), (GamepadButton.MiddleLeft, PadButtons.Select),
        (GamepadButton.LeftFaceLeft, PadButtons.DpadLeft), (GamepadButton.LeftFaceRight, PadButtons.DpadRight),
        (GamepadButton.LeftFaceUp, PadButtons.DpadUp), (GamepadButton.LeftFaceDown, PadButtons.DpadDown),
        (GamepadButton.LeftTrigger1, PadButtons.LeftShoulder), (GamepadButton.RightTrigger1, PadButtons.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButtons.LeftTrigger), (GamepadButton.RightTrigger2, PadButtons.RightTrigger),
        (GamepadButton.LeftThumb, PadButtons.LeftStick), (GamepadButton.RightThumb, PadButtons.RightStick),
    ];

    private readonly GamepadInput _gamepads;
    private readonly PadButtons[] _padStates = new PadButtons[GamepadInput.MAX_PADS];

    private readonly RaylibResources _resources;
    private bool _disposed;

    public RaylibHost(Services services, RaylibResources resources)
        : base(services, resources, resources.Measurer)
    {
        _resources = resources;
        Renderer = new RaylibRenderer(resources);
        _gamepads = new GamepadInput(this);
    }

    public RaylibRenderer Renderer { get; }

    /// <summary>The canvas fitted into the window as it is now.</summary>
    public Viewport WindowViewport => new(CanvasSize, GetRenderWidth(), GetRenderHeight());

    /// <summary>Ctrl+Q was pressed: the window should close.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>
    /// Queues this frame's presses, releases and keys. Ctrl+Q and F11 belong to the window. Keys come from
    /// Raylib's press queue, so a tap shorter than a frame is not lost.
    /// </summary>
    public void PollInput()
    {
        // Minimised or hidden, the game is in the background (and needs few frames); restored, it returns.
        bool background = IsWindowMinimized() || IsWindowHidden();
        if (background != IsPaused)
        {
            SetTargetFPS(background ? BACKGROUND_FPS : TargetFrameRate);
            SetPaused(background);
        }
        var viewport = WindowViewport;
        if (IsMouseButtonPressed(MouseButton.Left)) PointerDown(viewport.ToDesign(GetMousePosition()));
        if (IsMouseButtonReleased(MouseButton.Left)) PointerUp(viewport.ToDesign(GetMousePosition()));
        bool ctrl = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        bool shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        for (int pressed = GetKeyPressed(); pressed != 0; pressed = GetKeyPressed())
        {
            var key = (KeyboardKey)pressed;
            if (key == KeyboardKey.F11) { RaylibWindow.ToggleFullscreen(); continue; }
            if (key == KeyboardKey.Q && ctrl) { CloseRequested = true; continue; }
            if (key == KeyboardKey.Tab && shift) { PressKey(Key.BackTab); continue; }
            for (int i = 0; i < KEYS.Length; i++)
                if (KEYS[i].From == key) PressKey(KEYS[i].To);
        }
        // Minus and plus by the character typed, so they work on any keyboard layout and the keypad.
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c == '-') PressKey(Key.Minus);
            else if (c == '+' || c == '=') PressKey(Key.Plus);
        }
        PollGamepads();
    }

    /// <summary>Every pad slot, every frame: a pad plugged in while the game runs counts at once.</summary>
    private void PollGamepads()
    {
        for (int pad = 0; pad < _padStates.Length; pad++)
        {
            var state = PadButtons.None;
            if (IsGamepadAvailable(pad))
                for (int i = 0; i < PAD_BUTTONS.Length; i++)
                    if (IsGamepadButtonDown(pad, PAD_BUTTONS[i].From)) state |= PAD_BUTTONS[i].To;
            _padStates[pad] = state;
        }
        _gamepads.Update(_padStates);
    }

    /// <summary>Draws the last built draw list into the window.</summary>
    public void Draw()
    {
        var viewport = WindowViewport;
        _resources.FitTo(viewport.Scale);
        BeginDrawing();
        ClearBackground(RColor.Black);
        Renderer.Draw(DrawList, viewport);
        EndDrawing();
    }

    /// <summary>Draws the current frame once more at device resolution and writes it as a PNG.</summary>
    public bool SaveScreenshot(string file, int width, int height)
    {
        int max = GlLimits.MaxTextureSize();
        if (width > max || height > max)
        {
            Services.Log.Error($"could not write screenshot {file}: {width}x{height} is larger than the largest texture ({max}x{max})");
            return false;
        }
        var viewport = new Viewport(CanvasSize, width, height);
        _resources.FitTo(viewport.Scale);
        var target = LoadRenderTexture(width, height);
        if (target.Id == 0)
        {
            Services.Log.Error($"could not write screenshot {file}: no {width}x{height} render texture");
            return false;
        }
        try
        {
            BeginTextureMode(target);
            ClearBackground(RColor.Black);
            Renderer.Draw(DrawList, viewport);
            EndTextureMode();
            var image = LoadImageFromTexture(target.Texture);
            // Render textures are stored bottom-up; blending leaves alpha below 1 where it should not matter.
            ImageFlipVertical(ref image);
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            bool ok;
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(file));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                ok = ExportImage(image, file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ok = false;
            }
            UnloadImage(image);
            if (!ok) Services.Log.Error($"could not write screenshot {file}");
            return ok;
        }
        finally
        {
            UnloadRenderTexture(target);
        }
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _resources.Dispose();
        base.Dispose();
    }
}
