using Raylib_cs;
using Zandova.Desktop.Platform;
using static Raylib_cs.Raylib;

namespace Zandova.Desktop.Raylib;

/// <summary>The native window: opened hidden, sized to the monitor, then shown.</summary>
public static class RaylibWindow
{
    public const string TITLE = "ZANDOVA";
    private const float MONITOR_SHARE = 0.9f;

    /// <summary>Opens the window. Without <paramref name="size"/> it is the largest 9:16 that fits 90 % of
    /// the monitor's height. Throws WindowException when there is no desktop session or the size cannot be had.
    /// <paramref name="restore"/> is the window the player left: its size and place, when they still fit.</summary>
    public static void Open((int Width, int Height)? size, bool fullscreen, bool vsync, string? iconFile, WindowState? restore = null)
    {
        if (DisplayProblem(Environment.GetEnvironmentVariable) is { } problem) throw new WindowException(problem);
        // No multisampling: every edge on screen is a sprite's own filtered edge, and it costs several times a plain frame.
        // Always run: minimised, the game still delivers due reminders and notices being restored
        // (the host slows its frames down meanwhile).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        // Opened at a size every screen has; the asked size is checked against the monitor first.
        ComposeTable.LeaveOut();
        InitWindow(540, 960, TITLE);
        Cli.StartupTrace.Mark("GL context");
        if (!IsWindowReady()) throw new WindowException("Could not open a window on this display; ZANDOVA needs a desktop session (or xvfb-run).");
        SetExitKey(KeyboardKey.Null); // Escape belongs to the game; Ctrl+Q and closing the window quit.
        SetWindowMinSize(WindowSettings.READABLE_WIDTH, WindowSettings.READABLE_HEIGHT);

        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        if (size is var (rw, rh) && mw > 0 && mh > 0 && (rw > mw || rh > mh))
        {
            CloseWindow();
            throw new WindowException($"--window {rw}x{rh} does not fit the monitor ({mw}x{mh}).");
        }
        var (w, h) = size ?? (restore is { } r ? (r.Width, r.Height) : DefaultSize(mw, mh));
        (w, h) = WindowSettings.Readable(w, h);
        // A remembered window larger than this monitor (it was left on a bigger one) opens at the default size.
        if (size is null && restore is not null && mw > 0 && mh > 0 && (w > mw || h > mh)) (w, h) = DefaultSize(mw, mh);
        SetWindowSize(w, h);
        if (size is null && restore is { } at && IsOnAMonitor((at.X, at.Y), w, h)) SetWindowPosition(at.X, at.Y);
        else if (mw > 0 && mh > 0) SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        if (iconFile is not null && File.Exists(iconFile))
        {
            var icon = LoadImage(iconFile);
            ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
            SetWindowIcon(icon);
            UnloadImage(icon);
        }
        ClearWindowState(ConfigFlags.HiddenWindow);
        if (restore is not null) { _mode = restore.Mode; FrameCap = restore.FrameCap; }
        if (fullscreen) ToggleFullscreen();
    }

    /// <summary>
    /// Why no window can open here, or null: without DISPLAY or a Wayland socket the native layer would crash.
    /// </summary>
    public static string? DisplayProblem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY"))) return null;
        var wayland = environment("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(wayland))
        {
            var socket = Path.IsPathRooted(wayland) ? wayland : Path.Combine(environment("XDG_RUNTIME_DIR") ?? "", wayland);
            if (Path.IsPathRooted(socket) && File.Exists(socket)) return null;
        }
        return "ZANDOVA needs a desktop session to open its window (no DISPLAY or Wayland display); "
            + "run it from one, or under xvfb-run. simulate and autoplay need no window.";
    }

    /// <summary>The largest 9:16 size whose height fits 90 % of a monitor (and whose width fits it too).</summary>
    public static (int Width, int Height) DefaultSize(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (540, 960);
        int h = (int)(monitorHeight * MONITOR_SHARE);
        int w = h * 9 / 16;
        if (w > monitorWidth * MONITOR_SHARE)
        {
            w = (int)(monitorWidth * MONITOR_SHARE);
            h = w * 16 / 9;
        }
        return (w, h);
    }

    // The window's size and place before it went fullscreen, to remember at quit.
    private static (int Width, int Height, int X, int Y) _windowed;

    // The kind of fullscreen F11 goes to: the settings' last choice.
    private static FullscreenMode _mode = FullscreenMode.Borderless;

    /// <summary>The frame cap chosen in the settings (0: the monitor's rate), remembered with the window.</summary>
    public static int FrameCap { get; set; } = WindowSettings.DEFAULT_FRAME_CAP;

    /// <summary>F11: fullscreen (borderless over the whole monitor unless the settings chose the exclusive kind), and back.</summary>
    public static void ToggleFullscreen()
    {
        if (IsFullscreen) LeaveFullscreen();
        else EnterFullscreen(_mode);
    }

    /// <summary>Windowed (null) or one kind of fullscreen, from whatever the window is now.</summary>
    public static void SetMode(FullscreenMode? mode)
    {
        if (mode is { } m) _mode = m;
        if (IsFullscreen && (mode is null || CurrentMode != mode)) LeaveFullscreen();
        if (mode is { } wanted && !IsFullscreen) EnterFullscreen(wanted);
    }

    /// <summary>Windowed (null) or the kind of fullscreen the window is in.</summary>
    public static FullscreenMode? CurrentMode =>
        IsWindowState(ConfigFlags.BorderlessWindowMode) ? FullscreenMode.Borderless : IsWindowFullscreen() ? FullscreenMode.Exclusive : null;

    private static void EnterFullscreen(FullscreenMode mode)
    {
        _windowed = WindowedRect();
        if (mode == FullscreenMode.Borderless)
        {
            ToggleBorderlessWindowed();
            return;
        }
        // The exclusive kind takes the window's size as the video mode: the monitor's own size keeps its resolution.
        int monitor = GetCurrentMonitor();
        SetWindowSize(GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        Raylib_cs.Raylib.ToggleFullscreen();
    }

    private static void LeaveFullscreen()
    {
        if (IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            ToggleBorderlessWindowed();
            return;
        }
        if (!IsWindowFullscreen()) return;
        Raylib_cs.Raylib.ToggleFullscreen();
        SetWindowSize(_windowed.Width, _windowed.Height);
        SetWindowPosition(_windowed.X, _windowed.Y);
    }

    public static bool IsFullscreen => CurrentMode is not null;

    /// <summary>Restores the window when it is minimised and asks the desktop to focus it: the player clicked a reminder.</summary>
    public static void BringForward()
    {
        if (IsWindowMinimized()) RestoreWindow();
        SetWindowFocused();
    }

    /// <summary>The window as it is now: its windowed size and place (from before fullscreen), fullscreen, and its settings.</summary>
    public static WindowState CurrentState()
    {
        bool full = IsFullscreen;
        var r = full ? _windowed : WindowedRect();
        return new WindowState(r.Width, r.Height, r.X, r.Y, full) { Mode = _mode, FrameCap = FrameCap };
    }

    private static (int Width, int Height, int X, int Y) WindowedRect()
    {
        var p = GetWindowPosition();
        return (GetScreenWidth(), GetScreenHeight(), (int)p.X, (int)p.Y);
    }

    private static bool IsOnAMonitor((int X, int Y) p, int width, int height)
    {
        int count = GetMonitorCount();
        Span<(int, int, int, int)> monitors = stackalloc (int, int, int, int)[Math.Clamp(count, 0, 16)];
        for (int i = 0; i < monitors.Length; i++)
        {
            var at = GetMonitorPosition(i);
            monitors[i] = ((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i));
        }
        return WindowSettings.IsOnAMonitor(p.X, p.Y, width, height, monitors);
    }
}
