using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Zandova.Desktop.Raylib;
using static Raylib_cs.Raylib;

namespace Zandova.Desktop.Cli;

/// <summary>The root command: opens the window and plays.</summary>
public static class PlayCommand
{
    public static readonly Option<(int Width, int Height)> DEVICE = new("--device")
    {
        Description = "Device screen in pixels, WxH",
        DefaultValueFactory = _ => (720, 1280),
        CustomParser = r => ParseSize(r, "--device"),
    };

    public static readonly Option<(int Top, int Bottom, int Left, int Right)> SAFE_INSETS = new("--safe-insets")
    {
        Description = "Safe-area insets in device pixels, TOP,BOTTOM,LEFT,RIGHT",
        DefaultValueFactory = _ => (0, 0, 0, 0),
        CustomParser = ParseInsets,
    };

    public static readonly Option<float> DPI = new("--dpi")
    {
        Description = "Device dots per inch",
        DefaultValueFactory = _ => 320f,
    };

    public static readonly Option<(int Width, int Height)?> WINDOW = new("--window")
    {
        Description = "Window size in pixels, WxH (default: the largest 9:16 that fits 90% of the monitor height)",
        CustomParser = r => ParseSize(r, "--window"),
    };

    public static readonly Option<bool> FULLSCREEN = new("--fullscreen") { Description = "Start fullscreen (F11 toggles)" };
    public static readonly Option<int?> FRAMES = new("--frames") { Description = "Quit after N frames" };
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

    public static RootCommand Create()
    {
        var root = new RootCommand("ZANDOVA, a slot machine. Ctrl+Q or closing the window quits; F11 toggles fullscreen.");
        foreach (var o in new Option[] { DEVICE, SAFE_INSETS, DPI, WINDOW, FULLSCREEN, FRAMES, SCREENSHOT, SEED, MUTE, DATA_DIR })
            root.Options.Add(o);
        FRAMES.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--frames must be 1 or more");
        });
        DPI.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<float>() is not > 0) r.AddError("--dpi must be above 0");
        });
        root.SetAction(parse => Run(OptionsFrom(parse), parse.GetValue(FRAMES), parse.GetValue(SCREENSHOT)));
        return root;
    }

    /// <summary>The device, window and data options shared by the commands that open the window.</summary>
    public static DesktopOptions OptionsFrom(ParseResult parse) => new()
    {
        Device = parse.GetValue(DEVICE),
        Insets = parse.GetValue(SAFE_INSETS),
        Dpi = parse.GetValue(DPI),
        Window = parse.GetValue(WINDOW),
        Fullscreen = parse.GetValue(FULLSCREEN),
        Seed = parse.GetValue(SEED),
        Mute = parse.GetValue(MUTE),
        DataDir = parse.GetValue(DATA_DIR),
    };

    public static int Run(DesktopOptions options, int? frames, string? screenshot)
    {
        using var session = DesktopSession.Open(options);
        var host = session.Host;
        SetTargetFPS(60);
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

    private static (int, int) ParseSize(ArgumentResult r, string name)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && TryPositive(parts[0], out int w) && TryPositive(parts[1], out int h)) return (w, h);
        r.AddError($"{name} takes WIDTHxHEIGHT in pixels, such as 720x1280 (got \"{text}\")");
        return default;
    }

    private static (int, int, int, int) ParseInsets(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        var parts = text.Split(',');
        var v = new int[4];
        if (parts.Length == 4 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out v[0])
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out v[1])
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out v[2])
            && int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out v[3]))
            return (v[0], v[1], v[2], v[3]);
        r.AddError($"--safe-insets takes TOP,BOTTOM,LEFT,RIGHT in pixels, such as 88,0,0,0 (got \"{text}\")");
        return default;
    }

    private static bool TryPositive(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
}
