using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zandova.Engine;
using Zandova.Desktop.Platform;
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
        // The loop keeps its own time (WaitForNextFrame): a frame that presents nothing still waits its turn.
        SetTargetFPS(0);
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
        if (background != IsPaused) SetPaused(background);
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
            // A Shift or Ctrl pressed and let go within the frame still counts for the key after it.
            if (key is KeyboardKey.LeftShift or KeyboardKey.RightShift) { shift = true; continue; }
            if (key is KeyboardKey.LeftControl or KeyboardKey.RightControl) { ctrl = true; continue; }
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

    private long _nextFrame, _lastFrame;

    /// <summary>Frames a second <see cref="WaitForNextFrame"/> keeps to in the foreground (0: no waiting).</summary>
    public int FrameCap { get; set; } = 60;

    /// <summary>
    /// Waits until the next frame is due at <see cref="FrameCap"/> (<see cref="BACKGROUND_FPS"/> in the
    /// background) and returns the seconds since the last call: the time the next frame steps by.
    /// A frame that ran late moves the schedule rather than hurrying the ones after it.
    /// </summary>
    public float WaitForNextFrame()
    {
        int fps = IsPaused ? BACKGROUND_FPS : FrameCap;
        long now = Stopwatch.GetTimestamp();
        if (_lastFrame == 0) _nextFrame = _lastFrame = now;
        if (fps > 0)
        {
            _nextFrame += Stopwatch.Frequency / fps;
            long wait = _nextFrame - now;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
            else _nextFrame = now;
            now = Stopwatch.GetTimestamp();
        }
        float seconds = (float)((now - _lastFrame) / (double)Stopwatch.Frequency);
        _lastFrame = now;
        return seconds;
    }

    /// <summary>
    /// Whether a frame redraws only what changed since the last one drawn (on by default). Off, every frame
    /// is drawn and presented whole, as the bench times an animating screen.
    /// </summary>
    public bool TrackDamage { get; set; } = true;

    /// <summary>Compares each frame's draw list with the last one drawn.</summary>
    public DamageTracker Damage { get; } = new();

    /// <summary>Pixels redrawn and frames presented since the window opened: what the damage saves.</summary>
    public long PixelsRedrawn { get; private set; }
    public long Presents { get; private set; }

    /// <summary>
    /// However calm the screen, the window gets the whole picture again this often: a window uncovered
    /// where no compositor keeps its contents shows it again within this time.
    /// </summary>
    private const double WHOLE_PRESENT_SECONDS = 1.0;

    // Where the picture is kept between frames: the window's back buffer itself when only parts of it can be
    // shown (nothing swaps it away), else a render texture of our own that is copied to the window whole.
    private SubBufferPresent? _subBuffer;
    private RenderTexture2D _picture;
    private (int W, int H) _drawnSize;
    private bool _drawnHalf;
    private readonly (int X, int Y, int W, int H)[] _redrawn = new (int, int, int, int)[DamageTracker.MAX_RECTS];
    private (int X, int Y) _windowAt;
    private bool _focused;
    private bool _wasPaused;
    private long _lastWholePresent;
    private bool _swapped;

    /// <summary>
    /// Draws the last built draw list into the window: only the damaged rectangles, and nothing at all when
    /// nothing changed (input is still polled). Returns whether the window was presented.
    /// </summary>
    public bool Draw()
    {
        var viewport = WindowViewport;
        int w = viewport.PixelWidth, h = viewport.PixelHeight;
        if (w <= 0 || h <= 0)
        {
            PollInputEvents();
            return false;
        }
        _resources.FitTo(viewport.Scale);
        _subBuffer ??= SubBufferPresent.ForCurrentWindow(SettingsReader.FromProcess(Services.Log).Switch(EnvironmentSettings.PRESENT_WHOLE));
        if (!TrackDamage)
        {
            // Drawn straight to the window and swapped, as before there was damage; the next tracked frame starts whole.
            Renderer.PrepareFrame(DrawList, viewport);
            BeginDrawing();
            GlDirect.ClearBlack();
            Renderer.Draw(DrawList, viewport);
            Renderer.KeepCard(DrawList, viewport);
            EndDrawing();
            Renderer.EndFrame();
            Damage.Invalidate();
            return Counted((long)w * h);
        }
        // A new size or new textures, or the window moved, or focus or the background changed: everything again.
        bool changed = WindowChanged();
        if ((w, h) != _drawnSize || _resources.Half != _drawnHalf || changed) Damage.Invalidate();
        (_drawnSize, _drawnHalf) = ((w, h), _resources.Half);
        Damage.Compare(DrawList);
        bool heartbeat = Stopwatch.GetElapsedTime(_lastWholePresent).TotalSeconds >= WHOLE_PRESENT_SECONDS;
        if (!Damage.Whole && Damage.Rects.Length == 0 && !heartbeat)
        {
            PollInputEvents();
            return false;
        }
        // The backdrop is taken from a frame drawn whole.
        if (Renderer.PrepareFrame(DrawList, viewport) && !Damage.Whole)
        {
            Damage.Invalidate();
            Damage.Compare(DrawList);
        }
        try
        {
            return _subBuffer.Available ? DrawInWindow(viewport, heartbeat) : DrawInPicture(viewport);
        }
        finally
        {
            Renderer.EndFrame();
        }
    }

    // The back buffer keeps the picture: redraw the damage there and show just that.
    private bool DrawInWindow(Viewport viewport, bool heartbeat)
    {
        int w = viewport.PixelWidth, h = viewport.PixelHeight;
        if (Damage.Whole && !_swapped)
        {
            // Only a swap makes the driver size its back buffer to the window again; what a swap leaves
            // behind is undefined, so the frame after it is drawn whole once more, then kept.
            BeginDrawing();
            RedrawDamage(viewport, out long all);
            Renderer.KeepCard(DrawList, viewport);
            EndDrawing();
            _swapped = true;
            Damage.Invalidate();
            _lastWholePresent = Stopwatch.GetTimestamp();
            return Counted(all);
        }
        _swapped = false;
        BeginDrawing();
        int count = RedrawDamage(viewport, out long pixels);
        Rlgl.DrawRenderBatchActive();
        if (!_subBuffer!.Fits(w, h))
        {
            // Resized under our feet: nothing shown now, and the next frame is drawn whole at the new size.
            Damage.Invalidate();
            _drawnSize = default;
        }
        else if (Damage.Whole || heartbeat)
        {
            Renderer.KeepCard(DrawList, viewport);
            _subBuffer!.Copy(0, 0, w, h, h);
            _lastWholePresent = Stopwatch.GetTimestamp();
        }
        else
        {
            Renderer.KeepCard(DrawList, viewport);
            for (int i = 0; i < count; i++) _subBuffer!.Copy(_redrawn[i].X, _redrawn[i].Y, _redrawn[i].W, _redrawn[i].H, h);
        }
        PollInputEvents();
        return Counted(pixels);
    }

    // The window is swapped whole, so its back buffer may hold anything after: the picture lives in a texture.
    private bool DrawInPicture(Viewport viewport)
    {
        int w = viewport.PixelWidth, h = viewport.PixelHeight;
        if (_picture.Id == 0 || _picture.Texture.Width != w || _picture.Texture.Height != h)
        {
            if (_picture.Id != 0) UnloadRenderTexture(_picture);
            _picture = LoadRenderTexture(w, h);
            Damage.Invalidate();
            Damage.Compare(DrawList);
        }
        if (_picture.Id == 0)
        {
            // No texture to keep it in: the whole list, every frame.
            BeginDrawing();
            GlDirect.ClearBlack();
            Renderer.Draw(DrawList, viewport);
            Renderer.KeepCard(DrawList, viewport);
            EndDrawing();
            return Counted((long)w * h);
        }
        BeginTextureMode(_picture);
        RedrawDamage(viewport, out long pixels);
        Renderer.KeepCard(DrawList, viewport);
        EndTextureMode();
        BeginDrawing();
        // Straight copy: the picture's alpha is not the window's to blend with. Render textures are stored bottom-up.
        Rlgl.SetBlendFactors(1, 0, 0x8006); // GL_ONE, GL_ZERO, GL_FUNC_ADD
        BeginBlendMode(BlendMode.Custom);
        DrawTexturePro(_picture.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RColor.White);
        EndBlendMode();
        EndDrawing();
        _lastWholePresent = Stopwatch.GetTimestamp();
        return Counted(pixels);
    }

    /// <summary>Redraws the whole list, or each damaged rectangle with what reaches it, into the current target.</summary>
    private int RedrawDamage(Viewport viewport, out long pixels)
    {
        if (Damage.Whole)
        {
            GlDirect.ClearBlack();
            Renderer.Draw(DrawList, viewport);
            pixels = (long)viewport.PixelWidth * viewport.PixelHeight;
            _redrawn[0] = (0, 0, viewport.PixelWidth, viewport.PixelHeight);
            return 1;
        }
        var rects = Damage.Rects;
        pixels = 0;
        for (int i = 0; i < rects.Length; i++)
        {
            // A pixel more each side: a sprite's filtered edge can shade the pixel its bounds only graze.
            var r = _redrawn[i] = viewport.ToPixelRectCovering(rects[i], 1);
            pixels += (long)r.W * r.H;
            BeginScissorMode(r.X, r.Y, r.W, r.H);
            GlDirect.ClearBlack();
            Renderer.Draw(DrawList, viewport, r, Damage, viewport.ToDesign(r));
            EndScissorMode();
        }
        return rects.Length;
    }

    private bool Counted(long pixels)
    {
        PixelsRedrawn += pixels;
        Presents++;
        return true;
    }

    /// <summary>
    /// The kept picture, read back, against the last list drawn whole into the same target: the pixels
    /// that differ (and the first of them). Zero when redrawing only the damage kept the picture exact.
    /// The whole drawing stays, so each frame is checked on top of a right one.
    /// </summary>
    internal unsafe (long Pixels, int X, int Y) KeptPictureDifference()
    {
        var (w, h) = _drawnSize;
        // A window between two sizes shows what it shows; the frame after the resize is checked.
        if (w <= 0 || h <= 0 || (GetRenderWidth(), GetRenderHeight()) != (w, h)) return (0, 0, 0);
        bool inWindow = _subBuffer is { Available: true };
        if (!inWindow && _picture.Id == 0) return (0, 0, 0);
        var kept = inWindow ? LoadImageFromScreen() : LoadImageFromTexture(_picture.Texture);
        if (inWindow) BeginDrawing(); else BeginTextureMode(_picture);
        GlDirect.ClearBlack();
        Renderer.Draw(DrawList, new Viewport(CanvasSize, w, h));
        Rlgl.DrawRenderBatchActive();
        var whole = inWindow ? LoadImageFromScreen() : LoadImageFromTexture(_picture.Texture);
        if (!inWindow) EndTextureMode();
        try
        {
            if (kept.Width != whole.Width || kept.Height != whole.Height) return ((long)w * h, 0, 0);
            byte* pa = (byte*)kept.Data, pb = (byte*)whole.Data;
            long differ = 0;
            int first = -1;
            for (int i = 0; i < kept.Width * kept.Height; i++)
            {
                int o = i * 4;
                if (pa[o] == pb[o] && pa[o + 1] == pb[o + 1] && pa[o + 2] == pb[o + 2]) continue;
                if (differ++ == 0) first = i;
            }
            // Read from the window top-down, from the texture bottom-up.
            int row = first / kept.Width;
            return (differ, first < 0 ? 0 : first % kept.Width, first < 0 ? 0 : inWindow ? row : kept.Height - 1 - row);
        }
        finally
        {
            UnloadImage(kept);
            UnloadImage(whole);
        }
    }

    /// <summary>Moved (maybe to another monitor), focus gained or lost, back from the background: redraw all.</summary>
    private bool WindowChanged()
    {
        var p = GetWindowPosition();
        var at = ((int)p.X, (int)p.Y);
        bool focused = IsWindowFocused();
        bool changed = at != _windowAt || focused != _focused || IsPaused != _wasPaused;
        (_windowAt, _focused, _wasPaused) = (at, focused, IsPaused);
        return changed;
    }

    private RenderTexture2D _capture;

    /// <summary>Every GPU texture the window holds: the resources' and this host's render targets.</summary>
    public TextureCounts Textures => _resources.Textures with { RenderTargets = (_picture.Id != 0 ? 1 : 0) + (_capture.Id != 0 ? 1 : 0) + (Renderer.HasBackdrop ? 1 : 0) + (Renderer.HasCard ? 1 : 0) };

    /// <summary>
    /// Draws the current frame at <paramref name="width"/> x <paramref name="height"/> into a texture kept for
    /// the next call and reads it back as 8-bit RGB rows from the top; false when no texture can be had.
    /// </summary>
    public bool CaptureFrame(int width, int height, byte[] rgb)
    {
        if (_capture.Id == 0 || _capture.Texture.Width != width || _capture.Texture.Height != height)
        {
            if (_capture.Id != 0) UnloadRenderTexture(_capture);
            _capture = LoadRenderTexture(width, height);
            if (_capture.Id == 0) return false;
        }
        var image = DrawToImage(_capture, width, height);
        unsafe
        {
            new ReadOnlySpan<byte>(image.Data, width * height * 3).CopyTo(rgb);
        }
        UnloadImage(image);
        return true;
    }

    /// <summary>
    /// Draws the current frame into <paramref name="target"/> at its size and reads it back as 8-bit RGB rows
    /// from the top; the caller unloads the image.
    /// </summary>
    private Raylib_cs.Image DrawToImage(RenderTexture2D target, int width, int height)
    {
        var viewport = new Viewport(CanvasSize, width, height);
        _resources.FitTo(viewport.Scale);
        BeginTextureMode(target);
        GlDirect.ClearBlack();
        Renderer.Draw(DrawList, viewport);
        EndTextureMode();
        var image = LoadImageFromTexture(target.Texture);
        // Render textures are stored bottom-up; blending leaves alpha below 1 where it should not matter.
        ImageFlipVertical(ref image);
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        return image;
    }

    /// <summary>Draws the current frame once more at the given size and writes it as a PNG.</summary>
    public bool SaveScreenshot(string file, int width, int height)
    {
        int max = GlLimits.MaxTextureSize();
        if (width > max || height > max)
        {
            Services.Log.Error($"could not write screenshot {file}: {width}x{height} is larger than the largest texture ({max}x{max})");
            return false;
        }
        var target = LoadRenderTexture(width, height);
        if (target.Id == 0)
        {
            Services.Log.Error($"could not write screenshot {file}: no {width}x{height} render texture");
            return false;
        }
        try
        {
            var image = DrawToImage(target, width, height);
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
        if (_picture.Id != 0) UnloadRenderTexture(_picture);
        if (_capture.Id != 0) UnloadRenderTexture(_capture);
        Renderer.ReleaseBackdrop();
        Renderer.ReleaseCard();
        _resources.Dispose();
        base.Dispose();
    }
}
