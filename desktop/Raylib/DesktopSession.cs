using Raylib_cs;
using Zandova.Desktop.Platform;
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;
using static Raylib_cs.Raylib;

namespace Zandova.Desktop.Raylib;

/// <summary>What the window runs with, from the command line.</summary>
public sealed record DesktopOptions
{
    public (int Width, int Height) Device { get; init; } = (720, 1280);
    /// <summary>Safe-area insets in device pixels: top, bottom, left, right.</summary>
    public (int Top, int Bottom, int Left, int Right) Insets { get; init; }
    public float Dpi { get; init; } = 320;
    public (int Width, int Height)? Window { get; init; }
    public bool Fullscreen { get; init; }
    public int? Seed { get; init; }
    public bool Mute { get; init; }
    public string? DataDir { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Silences Raylib's own lines on standard output (the bench prints JSON there).</summary>
    public bool QuietRaylib { get; init; }
}

/// <summary>
/// The desktop composition: window, services, resources and the game scene, and their teardown in the
/// reverse order (the store is saved last, after the game's final frame).
/// </summary>
public sealed class DesktopSession : IDisposable
{
    private readonly IAudio _audio;
    private readonly JsonPreferenceStore _store;
    private bool _disposed;

    private DesktopSession(DesktopOptions options, ILog log)
    {
        Options = options;
        Log = log;
        var resourceRoot = FileResources.Locate();
        // The pictures decode on other cores while the window opens; they upload once it is there.
        var decoder = SpriteDecoder.Start(Path.Combine(resourceRoot, "Images"));
        RaylibWindow.Open(options.Window, options.Fullscreen, options.VSync, Path.Combine(resourceRoot, "Images", "app_icon.png"));

        var dataDir = DataDirectory.Resolve(options.DataDir);
        _store = new JsonPreferenceStore(dataDir, log);
        if (options.Mute) { _audio = new SilentAudio(); log.Info("sound muted"); }
        else _audio = new RaylibAudio(resourceRoot, log);

        var (w, h) = options.Device;
        var i = options.Insets;
        var device = new FixedDevice(w, h, options.Dpi, i.Top, i.Bottom, i.Left, i.Right)
        {
            LinkOpener = LinkOpener.FromEnvironment(log).Open,
        };
        Services = DesktopServices.Create(device, new SeededRandom(options.Seed), _store, _audio, log,
            Path.Combine(Path.GetTempPath(), "zandova-cache"));
        Host = new RaylibHost(Services, new RaylibResources(resourceRoot, log, decoder));
        Game = GameScene.Build(Host);
    }

    public DesktopOptions Options { get; }
    public ILog Log { get; }
    public Services Services { get; }
    public RaylibHost Host { get; }
    public Game Game { get; }

    public static DesktopSession Open(DesktopOptions options)
    {
        SetTraceLogLevel(options.QuietRaylib ? TraceLogLevel.None : TraceLogLevel.Warning);
        return new DesktopSession(options, new ConsoleLog());
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Host.Dispose();
        (_audio as IDisposable)?.Dispose();
        CloseWindow();
        _store.Save();
        _store.Dispose();
    }
}
