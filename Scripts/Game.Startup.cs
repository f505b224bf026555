using System.Globalization;
using System.Numerics;
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Scripts;

// Creation and start of the controller, the saved state it starts from, and the one way sounds are played.
public partial class Game
{
    /// <summary>The design canvas's width over height.</summary>
    public const float CANVAS_RATIO = 0.5633803f;
    public const string DEFAULT_REEL = "0|0|0";

    /// <summary>Consent, banner and interstitial component, supplied by the scene.</summary>
    internal GoogleMobileAdsScript? _adMob;
    /// <summary>Second video network, supplied by the scene.</summary>
    internal VideoAdsScript? _videoAds;

    protected override void Awake()
    {
        _random = Host.Services.Random;
        Host.Gravity = Vector3.Zero;
        ComputeScreenMetrics(Host.Services.Device);
        Host.CameraHalfHeight = WIN_SIZE.Y * 0.5f;
        Host.TargetFrameRate = 60;
        Host.FixedStep = 0.005f;

        var audio = Host.Services.Audio;
        audioSource = audio.CreateSource();
        audioSource.PlayOnAwake = false;
        reelSource = audio.CreateSource();
        reelSource.PlayOnAwake = false;
        reelSource.Volume = 0.5f;
        reelSource.Loop = true;
        reelSource.Clip = reelSound.Length > 0 ? reelSound[0] : null;

        RegisterNotificationChannel();
    }

    /// <summary>
    /// Screen metrics in design units: the 640 x 1136 canvas scaled to fit the safe area,
    /// and a first estimate of the banner's height until the banner reports its own.
    /// </summary>
    internal void ComputeScreenMetrics(IDevice device)
    {
        var safe = device.SafeArea;
        float scale = safe.Width / safe.Height > CANVAS_RATIO ? 1136f / safe.Height : 640f / safe.Width;
        SAFE_SIZE = new Vector2(safe.Width * scale, safe.Height * scale);
        WIN_SIZE = new Vector2(device.ScreenWidth * scale, device.ScreenHeight * scale);
        SAFE_POSITION = new Vector2(safe.X * scale, safe.Y * scale) - 0.5f * (WIN_SIZE - SAFE_SIZE);
        BANNER_HEIGHT = MathF.Max(100f, MathF.Min(scale * device.Dpi * 90f / 160f, WIN_SIZE.Y * 0.15f));
    }

    protected override void Start()
    {
        var services = Host.Services;

        isSound = ParseBool(SecurityPlayerPrefs.GetString("isSound", "True"), true);
        isReview = ParseBool(SecurityPlayerPrefs.GetString("isReview" + PROJECT_VERSION, "False"), false);

        var now = services.Clock.UtcNow;
        _hourlyDate = ReadDateTime("hourly", now.AddMinutes(5), now + TimeSpan.FromHours(1));
        _dailyDate = ReadDateTime("daily", now.AddHours(1), now + TimeSpan.FromDays(1));
        // Written back at once so a first launch fixes its two timers.
        SecurityPlayerPrefs.SetString("hourly", Utilities.DateTimeToText(_hourlyDate));
        SecurityPlayerPrefs.SetString("daily", Utilities.DateTimeToText(_dailyDate));

        _spinCount = SecurityPlayerPrefs.GetCount("SpinCount", 0);
        // A credit below zero reads as none, so the free credits can top it up.
        _credit = Math.Max(0, SecurityPlayerPrefs.GetLong("Credit", CREDITS));
        _bet = 1;
        _payline = SecurityPlayerPrefs.GetInt("Payline", PAYLINES);
        if (_payline < 1 || _payline > PAYLINES) _payline = PAYLINES;
        _win = 0;
        _luckyTimer = 0;
        isSpinning = false;

        var reel = SecurityPlayerPrefs.GetString("Reel", DEFAULT_REEL);
        BuildTables();
        if (!TryParseReel(reel, _reelIndex)) TryParseReel(DEFAULT_REEL, _reelIndex);
        InitSpinRecords();
        LoadStats();
        LoadLastSpins();
        StartSession();
        LoadMasterVolume();
        LoadBindings();

        gameView = Host.Find("GameView");
        freeView = Host.Find("FreeView");
        bannerView = Host.Find("BannerView");

        InitGameView();
        RegisterTable();
        LoadComfortSettings();
        UpdateMusic();

        int openCount = SecurityPlayerPrefs.GetCount("OpenCount", 0);
        if (openCount > 3) StartSequence(WWWBannerInfo());
        SecurityPlayerPrefs.SetInt("OpenCount", Utilities.AddSaturated(openCount, 1));

        services.GameServices.SignIn(false, OnSignIn);

        StartSequence(RequestNotificationPermission());
        SendNotifications();

        _adMob?.InitAds(OnBannerHeight);
        _videoAds?.InitializeAds(OnVideoAdsInitialized);
    }

    /// <summary>The loaded banner's real height replaces the estimate, in design units.</summary>
    internal void OnBannerHeight(float heightPixels) =>
        BANNER_HEIGHT = WIN_SIZE.Y * heightPixels / Host.Services.Device.ScreenHeight;

    private void OnVideoAdsInitialized() => _videoAds?.LoadAd();

    /// <summary>Plays a single sound: after a delay it takes over the source, otherwise it plays on top.</summary>
    public void PlaySound(AudioClip? clip, float delay)
    {
        if (!isSound || clip is null || audioSource is null) return;
        if (delay > 0)
        {
            audioSource.Clip = clip;
            audioSource.PlayDelayed(delay);
        }
        else
        {
            audioSource.PlayOneShot(clip, 1f);
        }
    }

    private static bool ParseBool(string text, bool fallback) => bool.TryParse(text, out var value) ? value : fallback;

    /// <summary>
    /// A stored moment; absent, unreadable or later than <paramref name="latest"/> (no collect sets a bonus
    /// further ahead than its period), the fallback to the second, as if it had been stored.
    /// </summary>
    private static DateTime ReadDateTime(string key, DateTime fallback, DateTime latest)
    {
        var fallbackText = Utilities.DateTimeToText(fallback);
        fallback = Utilities.ParseDateTime(fallbackText, fallback);
        var stored = Utilities.ParseDateTime(SecurityPlayerPrefs.GetString(key, fallbackText), fallback);
        return stored > latest ? fallback : stored;
    }

    /// <summary>
    /// The stop indices of the last settled spin: the first three pieces of "a|b|c", each a stop of the strip.
    /// Anything else leaves <paramref name="index"/> untouched and answers false.
    /// </summary>
    internal static bool TryParseReel(string text, int[] index)
    {
        var pieces = text.Split('|');
        if (pieces.Length < REEL_COUNT) return false;
        Span<int> stops = stackalloc int[REEL_COUNT];
        for (int i = 0; i < REEL_COUNT; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out stops[i])) return false;
            if (stops[i] < 0 || stops[i] >= STRIP_LENGTH) return false;
        }
        stops.CopyTo(index);
        return true;
    }
}
