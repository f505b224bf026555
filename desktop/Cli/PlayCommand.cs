using System.CommandLine;
using System.Globalization;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Raylib;
using Zandova.Platform;
using static Raylib_cs.Raylib;

namespace Zandova.Desktop.Cli;

/// <summary>The root command: opens the window and plays.</summary>
public static class PlayCommand
{
    /// <summary>Largest device side: the screenshot is one texture of the device's size.</summary>
    public const int DEVICE_MAX = 8192;
    /// <summary>Largest window side the command line accepts; the monitor bounds it further when the window opens.</summary>
    public const int WINDOW_MAX = 16384;
    public const float DPI_MAX = 10000;
    public const string DEFAULT_DEVICE = "720x1280";
    public const string DEFAULT_INSETS = "0,0,0,0";

    public static readonly Option<string> DEVICE = CliOptions.Parsed(new Option<string>("--device")
    {
        Description = "Device screen in pixels, WIDTHxHEIGHT",
        DefaultValueFactory = _ => DEFAULT_DEVICE,
    }, (string s, out string v) => { v = s; return TryParseSize(s, out var d) && d.Width <= DEVICE_MAX && d.Height <= DEVICE_MAX; },
        $"WIDTHxHEIGHT in pixels, each from 1 to {DEVICE_MAX}, such as 720x1280");

    public static readonly Option<string> SAFE_INSETS = CliOptions.Parsed(new Option<string>("--safe-insets")
    {
        Description = "Safe-area insets in device pixels, TOP,BOTTOM,LEFT,RIGHT",
        DefaultValueFactory = _ => DEFAULT_INSETS,
    }, (string s, out string v) => { v = s; return TryParseInsets(s, out _); },
        "TOP,BOTTOM,LEFT,RIGHT in pixels, such as 88,0,0,0");

    public static readonly Option<float> DPI = CliOptions.Float(new Option<float>("--dpi")
    {
        Description = "Device dots per inch (default: 160 for every 360 pixels of the device's width, 320 at 720x1280)",
    }, 0, DPI_MAX);

    /// <summary>
    /// A phone's density for its width, 160 dots per inch for each 360 pixels, as most phones are 360 dp wide:
    /// the banner and the machine then keep their proportions on any device size.
    /// </summary>
    public static float DefaultDpi(int deviceWidth) => deviceWidth * 160f / 360f;

    public static readonly Option<string?> WINDOW = CliOptions.Parsed(new Option<string?>("--window")
    {
        Description = "Window size in pixels, WIDTHxHEIGHT (default: as it was left, else the largest 9:16 that fits 90% of the monitor height)",
    }, (string s, out string? v) => { v = s; return TryParseSize(s, out var w) && w.Width <= WINDOW_MAX && w.Height <= WINDOW_MAX; },
        "WIDTHxHEIGHT in pixels, such as 540x960");

    public static readonly Option<bool> FULLSCREEN = new("--fullscreen") { Description = "Start fullscreen (F11 toggles)" };
    public static readonly Option<int?> FRAMES = CliOptions.NullableInt(new Option<int?>("--frames") { Description = "Quit after N frames" },
        1, int.MaxValue);
    public static readonly Option<string?> SCREENSHOT = CliOptions.NonEmpty(new Option<string?>("--screenshot")
    {
        Description = "Write the last frame as a PNG at device resolution before quitting",
    }, "a file name");
    public static readonly Option<int?> SEED = CliOptions.NullableInt(new Option<int?>("--seed")
    {
        Description = "Seed every random draw, for reproducible runs",
    }, int.MinValue, int.MaxValue);
    public static readonly Option<bool> MUTE = new("--mute") { Description = "No sound" };
    public static readonly Option<string?> DATA_DIR = CliOptions.NonEmpty(new Option<string?>("--data-dir")
    {
        Description = "Folder for saved data (default: $ZANDOVA_DATA_DIR, else $XDG_DATA_HOME/zandova, else ~/.local/share/zandova)",
    }, "a folder name");


    public static RootCommand Create()
    {
        var root = new RootCommand("ZANDOVA, a slot machine. Ctrl+Q or closing the window quits; F11 toggles fullscreen.");
        foreach (var o in new Option[] { DEVICE, SAFE_INSETS, DPI, WINDOW, FULLSCREEN, FRAMES, SCREENSHOT, SEED, MUTE, DATA_DIR, GameLanguage.LANG })
            root.Options.Add(o);
        AddSafeAreaCheck(root);
        root.SetAction(parse => Run(OptionsFrom(parse) with { RememberWindow = true }, parse.GetValue(FRAMES), parse.GetValue(SCREENSHOT)));
        return root;
    }

    /// <summary>The device, window and data options shared by the commands that open the window.</summary>
    public static DesktopOptions OptionsFrom(ParseResult parse)
    {
        (int Width, int Height) device = TryParseSize(parse.GetValue(DEVICE), out var size) ? size : (720, 1280);
        return new()
        {
            Device = device,
            Insets = TryParseInsets(parse.GetValue(SAFE_INSETS), out var insets) ? insets : default,
            Dpi = parse.GetResult(DPI) is null ? DefaultDpi(device.Width) : parse.GetValue(DPI),
            Window = TryParseSize(parse.GetValue(WINDOW), out var window) ? window : null,
            Fullscreen = parse.GetValue(FULLSCREEN),
            Seed = parse.GetValue(SEED),
            Mute = parse.GetValue(MUTE),
            DataDir = parse.GetValue(DATA_DIR),
            Language = GameLanguage.Resolve(parse.GetValue(GameLanguage.LANG)),
        };
    }

    public static int Run(DesktopOptions options, int? frames, string? screenshot)
    {
        // Taken first: a signal during start-up ends the run at the first frame, saved like any quit.
        using var signals = new QuitSignals();
        DesktopSession opened;
        try
        {
            opened = DesktopSession.Open(options);
        }
        catch (AlreadyRunningException e)
        {
            Console.Error.WriteLine(e.Message);
            var texts = Texts.For(options.Language);
            NoticeWindow.Show(texts["Notice.AlreadyRunning"], texts["Notice.AlreadyRunningHint"], frames, () => signals.Received,
                Texts.English["Notice.AlreadyRunning"], Texts.English["Notice.AlreadyRunningHint"]);
            return 1;
        }
        using var session = opened;
        var host = session.Host;
        int frame = 0;
        float dt = 0;
        // The frame loop: real frame time into the host, then draw what changed, then wait for the next turn
        // (at the settings' frame cap, 60 unless the player chose another).
        while (!WindowShouldClose() && !host.QuitRequested && !host.CloseRequested && !signals.Received)
        {
            host.PollInput();
            session.PollDebugKeys();
            host.Step(dt);
            host.Draw();
            if (frame == 0) session.SettleAfterStart();
            frame++;
            if (frames is int n && frame >= n) break;
            dt = host.WaitForNextFrame();
        }
        if (screenshot is not null && !host.SaveScreenshot(screenshot, options.Device.Width, options.Device.Height)) return 1;
        return 0;
    }

    /// <summary>
    /// Adds a check of the converted value. Text that does not convert is already a parse error of its own,
    /// and reading it here would throw out of the parse, so the check then stays silent.
    /// </summary>
    public static Option<T> Checked<T>(Option<T> option, Func<T, bool> valid, string message)
    {
        option.Validators.Add(r =>
        {
            T value;
            try
            {
                value = r.GetValueOrDefault<T>();
            }
            catch (InvalidOperationException)
            {
                return;
            }
            if (!valid(value)) r.AddError(message);
        });
        return option;
    }

    /// <summary>
    /// The insets must leave a usable safe area, at least half of the device each way: less would scale the
    /// game's canvas past anything a phone has. Summed in 64 bits, so huge insets cannot wrap around.
    /// </summary>
    public static void AddSafeAreaCheck(Command command) => command.Validators.Add(r =>
    {
        // A bad size or inset text is reported on its own option.
        // Options left out have no result yet when command checks run: take their defaults.
        string? deviceText = DEFAULT_DEVICE, insetsText = DEFAULT_INSETS;
        try
        {
            if (r.GetResult(DEVICE) is not null) deviceText = r.GetValue(DEVICE);
            if (r.GetResult(SAFE_INSETS) is not null) insetsText = r.GetValue(SAFE_INSETS);
        }
        catch (InvalidOperationException)
        {
            return; // the text did not convert, which its option reports
        }
        if (!TryParseSize(deviceText, out var device) || !TryParseInsets(insetsText, out var insets)) return;
        if (SafeAreaProblem(device, insets) is { } problem) r.AddError(problem);
    });

    /// <summary>Why <paramref name="insets"/> leave no usable safe area on <paramref name="device"/>; null when they do.</summary>
    public static string? SafeAreaProblem((int Width, int Height) device, (int Top, int Bottom, int Left, int Right) insets)
    {
        long safeWidth = (long)device.Width - insets.Left - insets.Right;
        long safeHeight = (long)device.Height - insets.Top - insets.Bottom;
        if (2 * safeWidth >= device.Width && 2 * safeHeight >= device.Height) return null;
        return string.Create(CultureInfo.InvariantCulture,
            $"--safe-insets {insets.Top},{insets.Bottom},{insets.Left},{insets.Right} leave less than half of the {device.Width}x{device.Height} device as the safe area");
    }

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
