using Raylib_cs;
using Zandova.Desktop.Cli;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Ads;
using Zandova.Desktop.Platform.GameServices;
using Zandova.Desktop.Platform.Http;
using Zandova.Desktop.Platform.Notifications;
using Zandova.Desktop.Platform.Speech;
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
    /// <summary>Opens the window as the player left it and remembers it at quit (the play command).</summary>
    public bool RememberWindow { get; init; }
    /// <summary>The language the game speaks, one of <see cref="Texts.LANGUAGES"/>.</summary>
    public string Language { get; init; } = Texts.ENGLISH;
    /// <summary>House-ad settings; null reads them from the environment.</summary>
    public HouseAdSettings? Ads { get; init; }
}

/// <summary>
/// The desktop composition: window, services, resources and the game scene, and their teardown in the
/// reverse order (the store is saved last, after the game's final frame).
/// </summary>
public sealed class DesktopSession : IDisposable
{
    private readonly IAudio _audio;
    private readonly DataFolderLock _folderLock;
    private readonly JsonPreferenceStore _store;
    private readonly Action _showInterstitial;
    private readonly DesktopHttp _http;
    private readonly IDesktopNotifier _notifier;
    private readonly DesktopNotifications _notifications;
    private readonly ISpeech _speech;
    private readonly RaylibResources _resources;
    private bool _disposed;

    private DesktopSession(DesktopOptions options, ILog log)
    {
        StartupTrace.Mark("command line read");
        Options = options;
        Log = log;
        var resourceRoot = FileResources.Locate();
        // The save first: an unusable data folder is told before any window flashes up.
        var dataDir = DataDirectory.Resolve(options.DataDir);
        // A second copy on the same folder would save over this one's progress: it stops here instead.
        _folderLock = DataFolderLock.Take(dataDir);
        // A settlement saves in the frame it ends; the write itself runs beside the frames, in one queue
        // with the reminders' schedule and the game-services reports.
        var writes = new BackgroundWrites(log);
        try
        {
            _store = new JsonPreferenceStore(dataDir, log) { WriteInBackground = true, Writes = writes };
        }
        catch
        {
            _folderLock.Dispose();
            throw;
        }
        StartupProfile.PrepareFolder();
        StartupTrace.Mark("save read");
        var (w, h) = options.Device;
        var i = options.Insets;
        var device = new FixedDevice(w, h, options.Dpi, i.Top, i.Bottom, i.Left, i.Right);
        var canvas = Engine.Host.CanvasFor(device, out _);
        // With its size known, the pictures decode on other cores while the window opens; they upload once it is there.
        var images = Path.Combine(resourceRoot, "Images");
        var decoder = options.Window is { } asked ? SpriteDecoder.Start(images, new Viewport(canvas, asked.Width, asked.Height).Scale) : null;
        try
        {
            var (restore, fullscreen) = options.RememberWindow
                ? WindowSettings.Choose(options.Window, options.Fullscreen, WindowSettings.Load(WindowSettings.FilePath(), log))
                : (null, options.Fullscreen);
            RaylibWindow.Open(options.Window, fullscreen, options.VSync, Path.Combine(resourceRoot, "Images", "app_icon.png"), restore);
        }
        catch (WindowException)
        {
            _store.Dispose();
            _folderLock.Dispose();
            throw;
        }

        StartupTrace.Mark("window open");
        decoder ??= SpriteDecoder.Start(images, new Viewport(canvas, GetRenderWidth(), GetRenderHeight()).Scale);

        if (options.Mute) { _audio = new SilentAudio(); log.Info("sound muted"); }
        else _audio = new RaylibAudio(resourceRoot, log);

        var texts = Texts.For(options.Language, log);
        texts.WarmUp();
        // Every environment setting read once, through one reader: a bad value is told once and its default kept.
        var settings = SettingsReader.FromProcess(log);
        // The offset, when set, moves the bonuses and the reminders alike.
        var clock = OffsetClock.From(settings);
        _http = new DesktopHttp(HttpSettings.From(settings), CacheFolder.Resolve(options.DataDir), GameApp.IDENTITY.UserAgent);
        // Windows and macOS have no freedesktop notification service: reminders show in the window there.
        _notifier = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? new WindowToasts()
            : new FreedesktopNotifier(GameApp.IDENTITY.Title, null, log) { DesktopEntry = GameApp.IDENTITY.AppId };
        _notifications = new DesktopNotifications(dataDir, clock, log, _notifier, Path.Combine(resourceRoot, "Images")) { Writes = writes };
        device.LinkOpener = LinkOpener.From(settings, log).Open;
        device.PermissionCheck = p => p == DesktopNotifications.POST_NOTIFICATIONS && _notifications.IsGranted;
        AdNetwork = HouseAdNetwork.ForDesktop(GameApp.IDENTITY, resourceRoot, dataDir, device.OpenUrl, log, options.Ads ?? HouseAdSettings.From(settings), texts);
        Services = DesktopServices.Create(GameApp.IDENTITY, device, new SeededRandom(options.Seed), _store, _audio, log,
            _http.CacheFolder, _notifications, new DesktopIntents(_notifications, GameApp.IDENTITY.AppId), _http, clock, AdNetwork,
            LocalGameServices.ForDesktopUser(GameApp.CatalogueIn(texts), dataDir, clock, log, writes, texts),
            _speech = SystemSpeech.ForThisMachine(log, options.Language), texts);
        StartupTrace.Mark("services ready");
        _resources = new RaylibResources(resourceRoot, log, decoder, options.Language);
        Host = new RaylibHost(Services, _resources);
        StartupTrace.Mark("atlas uploaded");
        Game = GameScene.Build(Host);
        Game.RealityChecks = true;
        Game.RealityCheckOverride = RealityCheckSetting.From(settings);
        // ZANDOVA_SPEECH=1 speaks for this run whatever the setting says; 0 or unset leaves it to the setting.
        if (settings.Switch(EnvironmentSettings.SPEECH)) Game.speechForced = true;
        StartupTrace.Mark("scene built");
        _showInterstitial = () => Game.ShowInterstitial(null);
        NotificationWindow = AttachNotifications(Host, Game, _notifications, texts, AdNetwork.Consent);
        if (_notifier is WindowToasts toasts) toasts.Attach(Host.Post, NotificationWindow);
        // A click on one of this window's reminders brings the window forward.
        var host = Host;
        if (_notifier is FreedesktopNotifier bus) bus.Clicked = () => host.Post(RaylibWindow.BringForward);
        if (options.RememberWindow)
        {
            DisplaySettings.Attach(Game, Host, SaveDisplaySettings);
            LanguageSetting.Attach(Game, LanguageSetting.FilePath(), log);
        }
    }

    /// <summary>The display settings, written the moment they change; a window the command line set keeps the saved size and place.</summary>
    private void SaveDisplaySettings()
    {
        var file = WindowSettings.FilePath();
        var now = RaylibWindow.CurrentState();
        var state = Options.Window is null && !Options.Fullscreen
            ? now
            : (WindowSettings.Load(file, null) ?? now with { Fullscreen = false }) with { Mode = now.Mode, FrameCap = now.FrameCap };
        try
        {
            WindowSettings.Save(file, state);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not save the display settings in {file}: {e.Message}");
        }
    }

    public NotificationScreens NotificationWindow { get; }

    /// <summary>The service's screens in this window, its frame work, and its results through the host's queue.</summary>
    /// <param name="consent">The first launch's other question: the reminders card waits for its answer.</param>
    public static NotificationScreens AttachNotifications(Host host, Game game, DesktopNotifications notifications, Texts? texts = null,
        HouseConsent? consent = null)
    {
        notifications.Attach(host.Post);
        var pump = new Element(host, "NotificationService") { Size = default };
        pump.SetParent(host.Scene);
        var screens = new NotificationScreens(host, GameApp.Hooks(game), notifications, texts);
        if (consent is not null) screens.MayPrompt = () => consent.IsSettled;
        pump.AddComponent(new NotificationPump { Service = notifications, Screens = screens });
        return screens;
    }

    public DesktopOptions Options { get; }
    public ILog Log { get; }
    public Services Services { get; }
    public HouseAdNetwork AdNetwork { get; }
    public RaylibHost Host { get; }
    public Game Game { get; }

    /// <summary>The developers' ad key (F9): a full-screen ad between screens, asked for inside the next frame.</summary>
    public void PollDebugKeys()
    {
        if (AdNetwork.Settings.DebugKey && IsKeyPressed(KeyboardKey.F9)) Host.Post(_showInterstitial);
    }

    /// <summary>
    /// Once the first frame is up: the pictures decoded ahead that it did not use are freed, start-up's garbage
    /// goes in one compacting collection, and memory the C heaps freed while loading goes back to the system,
    /// so the game runs in what it needs.
    /// </summary>
    public void SettleAfterStart()
    {
        StartupTrace.Mark("first frame");
        _resources.ReleaseUnclaimed();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        CHeap.ReturnFreedMemory();
        StartupTrace.Mark("settled");
    }

    public static DesktopSession Open(DesktopOptions options)
    {
        SetTraceLogLevel(options.QuietRaylib ? TraceLogLevel.None : TraceLogLevel.Warning);
        return new DesktopSession(options, new ConsoleLog());
    }

    /// <summary>What the command line set is not remembered: the player's own window stays as they left it.</summary>
    private void RememberWindow()
    {
        if (!Options.RememberWindow || Options.Window is not null || Options.Fullscreen) return;
        var file = WindowSettings.FilePath();
        try
        {
            WindowSettings.Save(file, RaylibWindow.CurrentState());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not remember the window in {file}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Quitting sends the app to the background first: the schedule is sent again before the final save.
        Host.SetPaused(true);
        _notifications.Dispose();
        _http.Dispose();
        _notifier.Dispose();
        (_speech as IDisposable)?.Dispose();
        Host.Dispose();
        AdNetwork.Flush();
        (_audio as IDisposable)?.Dispose();
        RememberWindow();
        CloseWindow();
        _store.Save();
        _store.Dispose();
        _folderLock.Dispose();
    }
}
