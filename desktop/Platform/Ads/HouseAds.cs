/*
 * Answers the game's ad requests from the house catalogue through the shared HouseAdNetwork.
 * Initialisation and full-screen loads go through its Later, so their callbacks run after the
 * calling method has returned. A full-screen load asks LoadError first, then draws a creative with
 * Fill and wraps it in a HouseFullScreenAd. Banners load themselves, but they come back here for
 * the same LoadError and NO_FILL. The partner consent setters only record and log what they were
 * told.
 */
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Ads;

/// <summary>The main advertising network over the house campaigns: banner, interstitial, rewarded.</summary>
public sealed class HouseAds : IAds
{
    public const string EXCHANGE_ADAPTER = "HouseExchange";
    public const string REELS_ADAPTER = "HouseReels";

    private readonly HouseAdNetwork _network;
    /// <summary>
    /// False until the delayed answer of Initialize arrives, and false again if a later start
    /// fails. Loads do not look at it.
    /// </summary>
    private bool _initialised;

    internal HouseAds(HouseAdNetwork network) => _network = network;

    public bool RaiseAdEventsOnMainThread { get; set; }
    public RequestConfiguration? Configuration { get; private set; }
    /// <summary>What the two mediation partners were told.</summary>
    public bool? FirstPartnerUsPrivacy { get; private set; }
    public bool? FirstPartnerEuConsent { get; private set; }
    /// <summary>
    /// A live view of the dictionary, so a reference taken earlier shows later changes.
    /// </summary>
    public IReadOnlyDictionary<string, bool> SecondPartnerConsent => _secondPartner;
    private readonly Dictionary<string, bool> _secondPartner = new();
    public HouseBanner? Banner { get; private set; }

    private HouseAdSettings Settings => _network.Settings;

    public void Initialize(Action<IReadOnlyDictionary<string, AdapterStatus>> done)
    {
        _network.Later(() =>
        {
            // Evaluated when the answer is due, not when Initialize is called. Both adapters share
            // the one result, and done is called on failure too, with NotReady.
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
        // Pixels per density-independent unit: 160 dpi is 1 and 480 dpi is 3.
        float perDp = device.Dpi / 160f;
        int widthDp = (int)MathF.Round(device.ScreenWidth / perDp);
        // A 1080 by 2400 pixel screen at 480 dpi is 360 dp wide, and 15 % of that gives 54.
        int heightDp = Math.Clamp((int)MathF.Round(widthDp * 0.15f), 50, 90);
        // Applied after the clamp, so a short screen can go under 50: at 280 dp of height the
        // result is at most 42.
        heightDp = Math.Min(heightDp, (int)(device.ScreenHeight / perDp * 0.15f));
        return new AdSize(widthDp, heightDp);
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        // One banner at a time: the old strip goes before the new one exists, and its pending
        // loads are dropped. The new banner stays empty until its LoadAd is called.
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
            // The callback gets either an ad or an error, with null for the other. The method must
            // return after an error, or done would be called a second time.
            if (LoadError() is { } error) { done(null, error); return; }
            var creative = _network.Fill(format, kind);
            if (creative is null) done(null, NO_FILL);
            else done(new HouseFullScreenAd(_network, creative, mode), null);
        });
    }

    /// <summary>
    /// Shared with the banner, so both kinds of load report an empty draw alike.
    /// </summary>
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
        // The last value told for a key replaces the earlier one.
        _secondPartner[key] = value;
        Logger.Log($"ads: {REELS_ADAPTER} {key} {value}");
    }
}
