using System.CommandLine;
using System.Globalization;
using Zandova.Desktop.Raylib;
using static Raylib_cs.Raylib;

namespace Zandova.Desktop.Cli;

/// <summary>The root command: opens the window and plays.</summary>
public static class PlayCommand
{
    public static readonly Option<string> DEVICE = Checked(new Option<string>("--device")
    {
        Description = "Device screen in pixels, WIDTHxHEIGHT",
        DefaultValueFactory = _ => "720x1280",
    }, v => TryParseSize(v, out _), "--device takes WIDTHxHEIGHT in pixels, such as 720x1280");

    public static readonly Option<string> SAFE_INSETS = Checked(new Option<string>("--safe-insets")
    {
        Description = "Safe-area insets in device pixels, TOP,BOTTOM,LEFT,RIGHT",
        DefaultValueFactory = _ => "0,0,0,0",
    }, v => TryParseInsets(v, out _), "--safe-insets takes TOP,BOTTOM,LEFT,RIGHT in pixels, such as 88,0,0,0");

    public static readonly Option<float> DPI = Checked(new Option<float>("--dpi")
    {
        Description = "Device dots per inch",
        DefaultValueFactory = _ => 320f,
    }, v => v > 0, "--dpi must be above 0");

    public static readonly Option<string?> WINDOW = Checked(new Option<string?>("--window")
    {
        Description = "Window size in pixels, WIDTHxHEIGHT (default: the largest 9:16 that fits 90% of the monitor height)",
    }, v => v is null || TryParseSize(v, out _), "--window takes WIDTHxHEIGHT in pixels, such as 540x960");

    public static readonly Option<bool> FULLSCREEN = new("--fullscreen") { Description = "Start fullscreen (F11 toggles)" };
    public static readonly Option<int?> FRAMES = Checked(new Option<int?>("--frames") { Description = "Quit after N frames" },
        v => v is null or > 0, "--frames must be 1 or more");
    public static readonly Option<string?> SCREENSHOT = new("--screenshot")
    {
        Description = "Write the last frame as a PNG at device resolution before quitting",
    };
    public static readonly Option<int?> SEED = new("--seed") { Description = "Seed every random draw, for reproducible runs" };
    public static readonly Option<bool> MUTE = new("--mute") { Description = "No sound" };
    public static readonly Option<string?> DATA_DIR = new("--data-dir")
    {
        Description = "Folder for saved data (default: $ZANDOVA_DATA_DIR, else $XDG_DATA_HOME/zandova, else ~/.local/share/zandova)",
    };

    /// <summary>The window loop's frame cap; the bench paces its rest with the same.</summary>
    public const int TARGET_FPS = 60;

    public static RootCommand Create()
    {
        var root = new RootCommand("ZANDOVA, a slot machine. Ctrl+Q or closing the window quits; F11 toggles fullscreen.");
        foreach (var o in new Option[] { DEVICE, SAFE_INSETS, DPI, WINDOW, FULLSCREEN, FRAMES, SCREENSHOT, SEED, MUTE, DATA_DIR })
            root.Options.Add(o);
        AddSafeAreaCheck(root);
        root.SetAction(parse => Run(OptionsFrom(parse), parse.GetValue(FRAMES), parse.GetValue(SCREENSHOT)));
        return root;
    }

    /// <summary>The device, window and data options shared by the commands that open the window.</summary>
    public static DesktopOptions OptionsFrom(ParseResult parse) => new()
    {
        Device = TryParseSize(parse.GetValue(DEVICE), out var device) ? device : (720, 1280),
        Insets = TryParseInsets(parse.GetValue(SAFE_INSETS), out var insets) ? insets : default,
        Dpi = parse.GetValue(DPI),
        Window = TryParseSize(parse.GetValue(WINDOW), out var window) ? window : null,
        Fullscreen = parse.GetValue(FULLSCREEN),
        Seed = parse.GetValue(SEED),
        Mute = parse.GetValue(MUTE),
        DataDir = parse.GetValue(DATA_DIR),
    };

    public static int Run(DesktopOptions options, int? frames, string? screenshot)
    {
        using var session = DesktopSession.Open(options);
        var host = session.Host;
        SetTargetFPS(TARGET_FPS);
        int frame = 0;
        // The frame loop: real frame time into the host, then draw what it built.
        while (!WindowShouldClose() && !host.QuitRequested && !host.CloseRequested)
        {
            host.PollInput();
            host.Step(frame == 0 ? 0 : GetFrameTime());
            host.Draw();
            frame++;
            if (frames is int n && frame >= n) break;
        }
        if (screenshot is not null && !host.SaveScreenshot(screenshot, options.Device.Width, options.Device.Height)) return 1;
        return 0;
    }

    public static Option<T> Checked<T>(Option<T> option, Func<T, bool> valid, string message)
    {
        option.Validators.Add(r =>
        {
            if (!valid(r.GetValueOrDefault<T>())) r.AddError(message);
        });
        return option;
    }

    /// <summary>The insets must leave some of the device screen as the safe area.</summary>
    public static void AddSafeAreaCheck(Command command) => command.Validators.Add(r =>
    {
        // A bad size or inset text is reported on its own option.
        if (!TryParseSize(r.GetValue(DEVICE), out var device) || !TryParseInsets(r.GetValue(SAFE_INSETS), out var insets)) return;
        if (insets.Top + insets.Bottom >= device.Height || insets.Left + insets.Right >= device.Width)
            r.AddError($"--safe-insets {insets.Top},{insets.Bottom},{insets.Left},{insets.Right} leave no safe area on a {device.Width}x{device.Height} device");
    });

    public static bool TryParseSize(string? text, out (int Width, int Height) size)
    {
        size = default;
        var parts = (text ?? "").ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !TryPositive(parts[0], out int w) || !TryPositive(parts[1], out int h)) return false;
        size = (w, h);
        return true;
    }

    public static bool TryParseInsets(string? text, out (int Top, int Bottom, int Left, int Right) insets)
    {
        insets = default;
        var parts = (text ?? "").Split(',');
        Span<int> v = stackalloc int[4];
        if (parts.Length != 4) return false;
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out v[i])) return false;
        insets = (v[0], v[1], v[2], v[3]);
        return true;
    }

    private static bool TryPositive(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
}
