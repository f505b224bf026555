using System.Numerics;
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Ads;

/// <summary>The main advertising network over the house campaigns: banner, interstitial, rewarded.</summary>
public sealed class HouseAds : IAds
{
    public const string EXCHANGE_ADAPTER = "HouseExchange";
    public const string REELS_ADAPTER = "HouseReels";

    private readonly HouseAdNetwork _network;
    private bool _initialised;

    internal HouseAds(HouseAdNetwork network) => _network = network;

    public bool RaiseAdEventsOnMainThread { get; set; }
    public RequestConfiguration? Configuration { get; private set; }
    /// <summary>What the two mediation partners were told.</summary>
    public bool? FirstPartnerUsPrivacy { get; private set; }
    public bool? FirstPartnerEuConsent { get; private set; }
    public IReadOnlyDictionary<string, bool> SecondPartnerConsent => _secondPartner;
    private readonly Dictionary<string, bool> _secondPartner = new();
    public HouseBanner? Banner { get; private set; }

    private HouseAdSettings Settings => _network.Settings;

    public void Initialize(Action<IReadOnlyDictionary<string, AdapterStatus>> done)
    {
        _network.Later(() =>
        {
            bool ok = Settings.Enabled && !Settings.Fails(AdFailures.Init);
            _initialised = ok;
            var state = ok ? AdapterState.Ready : AdapterState.NotReady;
            var description = ok ? "Ready." : "The house network could not start.";
            done(new Dictionary<string, AdapterStatus>
            {
                [EXCHANGE_ADAPTER] = new(state, description),
                [REELS_ADAPTER] = new(state, description),
            });
        });
    }

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        Configuration = configuration;
        Logger.Log($"ads: {configuration.TestDeviceIds.Count} test devices, publisher first-party id {(configuration.PublisherFirstPartyIdEnabled ? "on" : "off")}");
    }

    /// <summary>A phone's anchored adaptive banner: the full width, about 15 % of it in height (50 to 90), never over 15 % of the screen.</summary>
    public AdSize GetPortraitAnchoredAdaptiveBannerSizeWithFullWidth()
    {
        var device = EngineContext.Host.Services.Device;
        float perDp = device.Dpi / 160f;
        int widthDp = (int)MathF.Round(device.ScreenWidth / perDp);
        int heightDp = Math.Clamp((int)MathF.Round(widthDp * 0.15f), 50, 90);
        heightDp = Math.Min(heightDp, (int)(device.ScreenHeight / perDp * 0.15f));
        return new AdSize(widthDp, heightDp);
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        Banner?.Destroy();
        Banner = new HouseBanner(_network, size, position);
        return Banner;
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> done) =>
        LoadFullScreen(AdFormat.Interstitial, CreativeKind.Interstitial, AdScreenMode.Interstitial, done);

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> done) =>
        LoadFullScreen(AdFormat.Rewarded, CreativeKind.Rewarded, AdScreenMode.Rewarded, done);

    // After the latency: the start or load failure played out, else a fill draw for the format.
    private void LoadFullScreen(AdFormat format, CreativeKind kind, AdScreenMode mode, Action<HouseFullScreenAd?, AdError?> done)
    {
        _network.Later(() =>
        {
            if (LoadError() is { } error) { done(null, error); return; }
            var creative = _network.Fill(format, kind);
            if (creative is null) done(null, NO_FILL);
            else done(new HouseFullScreenAd(_network, creative, mode), null);
        });
    }

    internal static readonly AdError NO_FILL = new(3, "No fill.");

    // Loads may come before initialisation ends (the rewarded video asks at once); only a failed start refuses them.
    internal AdError? LoadError() =>
        !Settings.Enabled ? new AdError(0, "Ads are switched off.")
        : Settings.Fails(AdFailures.Init) ? new AdError(0, "The house network did not start.")
        : Settings.Fails(AdFailures.Load) ? new AdError(0, "The ad could not be loaded.")
        : null;

    public bool IsInitialised => _initialised;

    public void SetFirstPartnerUsPrivacy(bool value)
    {
        FirstPartnerUsPrivacy = value;
        Logger.Log($"ads: {EXCHANGE_ADAPTER} US privacy {value}");
    }

    public void SetFirstPartnerEuConsent(bool consent, string messageVersion)
    {
        FirstPartnerEuConsent = consent;
        Logger.Log($"ads: {EXCHANGE_ADAPTER} EU consent {consent} ({messageVersion})");
    }

    public void SetSecondPartnerConsent(string key, bool value)
    {
        _secondPartner[key] = value;
        Logger.Log($"ads: {REELS_ADAPTER} {key} {value}");
    }
}

/// <summary>
/// The bottom banner: a strip across the foot of the device screen, as tall as its adaptive size, in the
/// overlay above the game. It takes a new campaign every <see cref="REFRESH_SECONDS"/> and opens the
/// campaign's link when clicked.
/// </summary>
public sealed class HouseBanner : IBannerView
{
    public const float REFRESH_SECONDS = 45;
    private static readonly Color STRIP = new(0.05f, 0.02f, 0.1f, 1);

    private readonly HouseAdNetwork _network;
    private readonly AdSize _size;
    private readonly AdPosition _position;
    private Element? _strip;
    private Image? _picture;
    private bool _destroyed;

    internal HouseBanner(HouseAdNetwork network, AdSize size, AdPosition position)
    {
        _network = network;
        _size = size;
        _position = position;
    }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    public Creative? Creative { get; private set; }
    public Element? Strip => _strip is { IsDestroyed: false } ? _strip : null;

    public void LoadAd(AdRequest request) => _network.Later(Loaded);

    private void Loaded()
    {
        if (_destroyed) return;
        if (_network.Ads.LoadError() is { } error) { OnBannerAdLoadFailed?.Invoke(error); return; }
        var creative = _network.Fill(AdFormat.Banner, CreativeKind.Banner);
        if (creative is null) { OnBannerAdLoadFailed?.Invoke(HouseAds.NO_FILL); return; }
        Creative = creative;
        Place(creative);
        _network.Seen(creative);
        OnBannerAdLoaded?.Invoke();
    }

    public float GetHeightInPixels() => _size.Height * EngineContext.Host.Services.Device.Dpi / 160f;

    private void Place(Creative creative)
    {
        var host = EngineContext.Host;
        var sprite = host.Resources.LoadSprite(creative.Images[0]);
        if (Strip is null)
        {
            // Design units per device pixel: the strip is exactly the banner's pixel height.
            float height = GetHeightInPixels() / host.PixelsPerUnit;
            var canvas = host.CanvasSize;
            _strip = Widgets.CreateImage("AdBanner", "", new Vector2(canvas.X, height), STRIP, ImageType.Simple);
            _strip.SetParent(host.Overlay);
            float y = (canvas.Y - height) * 0.5f;
            _strip.LocalPosition = new Vector2(0, _position == AdPosition.Bottom ? -y : y);
            var picture = Widgets.CreateButton("BannerCreative", sprite, new Vector2(canvas.X, height), OnClicked, "", "");
            picture.SetParent(_strip);
            _picture = picture.GetComponent<Image>()!;
            _picture.Type = ImageType.Simple;
            var tag = Widgets.CreateImage("AdTag", "", new Vector2(34, 18), new Color(1, 0.86f, 0.3f, 1), ImageType.Simple);
            tag.GetComponent<Image>()!.RaycastTarget = false;
            tag.SetParent(_strip);
            tag.LocalPosition = new Vector2(-canvas.X * 0.5f + 19, height * 0.5f - 11);
            var label = Widgets.CreateLabel("AdTagLabel", Palette.BOLD_FONT, _network.Texts["Ads.Tag"], 14, new Color(0.1f, 0.05f, 0.15f, 1), new Vector2(32, 18),
                TextAnchor.MiddleCenter, 1);
            label.SetParent(tag);
            _strip.AddComponent(new BannerRefresh { Banner = this });
        }
        else
        {
            _picture!.Sprite = sprite;
        }
        FitPicture(sprite);
    }

    // The campaign keeps its shape inside the strip, centred.
    private void FitPicture(Sprite? sprite)
    {
        if (_picture is null || _strip is null) return;
        var strip = _strip.Size;
        if (sprite is null) { _picture.Element.Size = strip; return; }
        float aspect = sprite.Width / sprite.Height;
        float width = MathF.Min(strip.X, strip.Y * aspect);
        _picture.Element.Size = new Vector2(width, width / aspect);
    }

    private void OnClicked()
    {
        if (Creative is null) return;
        OnAdFullScreenContentOpened?.Invoke();
        _network.OpenLink(Creative.Link);
        OnAdFullScreenContentClosed?.Invoke();
    }

    internal void Refresh() => _network.Later(Loaded);

    public void Destroy()
    {
        _destroyed = true;
        Strip?.Destroy();
        _strip = null;
    }

    /// <summary>Counts game time on the strip and asks for the next campaign; nothing allocates between refreshes.</summary>
    private sealed class BannerRefresh : Component
    {
        private float _elapsed;
        public HouseBanner Banner { get; init; } = null!;

        protected override void Update(in FrameTime time)
        {
            _elapsed += time.DeltaTime;
            if (_elapsed < REFRESH_SECONDS) return;
            _elapsed = 0;
            Banner.Refresh();
        }
    }
}

/// <summary>A loaded interstitial or rewarded ad of the main network: shown once, then spent.</summary>
public sealed class HouseFullScreenAd : IInterstitialAd, IRewardedAd
{
    public const string CURRENCY = "USD";

    private readonly HouseAdNetwork _network;
    private readonly AdScreenMode _mode;
    private bool _shown;
    private bool _destroyed;
    private Action<Reward>? _earned;

    internal HouseFullScreenAd(HouseAdNetwork network, Creative creative, AdScreenMode mode)
    {
        _network = network;
        Creative = creative;
        _mode = mode;
    }

    public Creative Creative { get; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action<AdValue>? OnAdPaid;

    public bool CanShowAd() => !_shown && !_destroyed;

    public void Show() => Show(null);

    public void Show(Action<Reward>? userEarnedReward)
    {
        if (!CanShowAd())
        {
            Fail(new AdError(1, _shown ? "The ad has already been shown." : "The ad has been destroyed."));
            return;
        }
        _shown = true;
        if (_network.Settings.Fails(AdFailures.Show)) { Fail(new AdError(2, "The ad could not be shown.")); return; }
        var screen = _network.ShowScreen(Creative, _mode);
        if (screen is null) { Fail(new AdError(3, "Another ad is showing.")); return; }
        _earned = userEarnedReward;
        screen.Clicked = () => OnAdClicked?.Invoke();
        screen.Earned = () => _earned?.Invoke(new Reward("credits", 1));
        screen.Ended = _ => OnAdFullScreenContentClosed?.Invoke();
        OnAdFullScreenContentOpened?.Invoke();
        OnAdImpressionRecorded?.Invoke();
        // House campaigns earn nothing; the paid event still reports the impression's value.
        OnAdPaid?.Invoke(new AdValue(CURRENCY, 0));
    }

    private void Fail(AdError error) => _network.Soon(() => OnAdFullScreenContentFailed?.Invoke(error));

    public void Destroy() => _destroyed = true;
}
