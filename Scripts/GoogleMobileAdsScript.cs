using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Scripts;

/// <summary>
/// Consent, the bottom banner and the interstitial of the main advertising network. Ads are asked for
/// only once the consent side allows it; the banner's height goes back to the game once; every
/// interstitial request is answered through its callback, shown or not.
/// </summary>
public class GoogleMobileAdsScript : Component
{
    public const string BANNER_AD_UNIT_ID = "zandova-house-banner";
    public const string INTERSTITIAL_AD_UNIT_ID = "zandova-house-interstitial";
    public const string CONSENT_MESSAGE_VERSION = "v1.0.0";
    public const string SECOND_PARTNER_CONSENT_KEY = "privacy.consent";

    public IBannerView? bannerView;
    public IInterstitialAd? interstitialAd;
    // A load asked for and not yet answered: a request meanwhile starts no second one.
    private bool _interstitialLoading;
    // Loads are asked for only once the network has started (with consent to ask).
    private bool _adsStarted;
    private Action? _callback_interstitial;
    private Action<float>? _callback_init;

    /// <summary>The developers' test devices.</summary>
    public IReadOnlyList<string> testDeviceIds { get; }

    public GoogleMobileAdsScript()
    {
        testDeviceIds =
        [
            "3F9A1C0E6B2D4875A1C3E5F70B2D4968",
            "8C41E7D2A95B4F30B6C1D8E2F4A7093B",
            "D05B92F1C3A84E67B9D2F0E1A3C5B784",
            "1E6F8A3B5C7D49E0A2B4C6D8E0F1A359",
            "A7C2E4F6081B4D3F95E7C9A1B3D5F702",
            "5B8D0F2A4C6E48A1B3D5F7092C4E6A81",
            "E2A4C6E8F0B14D36A8C0E2F4B6D8A1C9",
            "6d1f3a85-2c4e-4b79-9e0a-7f3c5b8d2e14",
        ];
    }

    private IAds Ads => Host.Services.Ads;
    private IConsent Consent => Host.Services.Consent;

    /// <summary>Starts the consent flow; <paramref name="callback"/> gets the banner height in pixels once it has loaded.</summary>
    public void InitAds(Action<float>? callback)
    {
        _callback_init = callback;
        // Before any other call, so every handler below runs on the main thread.
        Ads.RaiseAdEventsOnMainThread = true;
        var debugSettings = new ConsentDebugSettings(DebugGeography.Eea, testDeviceIds);
        var request = new ConsentRequestParameters(false, debugSettings);
        Consent.Update(request, OnConsentInfoUpdated);
    }

    public void OnConsentInfoUpdated(FormError? error)
    {
        if (error is not null)
        {
            Host.Services.Log.Error(error.Message);
            return;
        }
        Consent.LoadAndShowConsentFormIfRequired(OnConsentFormDismissed);
    }

    private void OnConsentFormDismissed(FormError? formError)
    {
        if (IsDestroyed) return;
        if (formError is not null)
        {
            Host.Services.Log.Error(formError.Message);
            return;
        }
        if (Consent.CanRequestAds()) Ads.Initialize(OnAdsInitialized);
    }

    private void OnAdsInitialized(IReadOnlyDictionary<string, AdapterStatus> statusMap)
    {
        if (IsDestroyed) return;
        var services = Host.Services;
        Ads.SetRequestConfiguration(new RequestConfiguration(testDeviceIds, PublisherFirstPartyIdEnabled: false));
        foreach (var (name, status) in statusMap)
        {
            services.Log.Info(status.InitializationState == AdapterState.NotReady
                ? "Adapter: " + name + " not ready."
                : "Adapter: " + name + " is initialized.");
        }
        // The partners hear the player's real answer: only a given consent counts as consent.
        bool consented = Consent.Answer == ConsentAnswer.Consented;
        Ads.SetFirstPartnerUsPrivacy(consented);
        Ads.SetFirstPartnerEuConsent(consented, CONSENT_MESSAGE_VERSION);
        Ads.SetSecondPartnerConsent(SECOND_PARTNER_CONSENT_KEY, consented);
        RequestBanner();
        _adsStarted = true;
        RequestAndLoadInterstitialAd();
    }

    public void RequestBanner()
    {
        var size = Ads.GetPortraitAnchoredAdaptiveBannerSizeWithFullWidth();
        bannerView = Ads.CreateBanner(BANNER_AD_UNIT_ID, size, AdPosition.Bottom);
        bannerView.OnBannerAdLoaded += HandleAdLoaded;
        bannerView.OnBannerAdLoadFailed += HandleAdFailedToLoad;
        bannerView.OnAdFullScreenContentOpened += HandleAdOpened;
        bannerView.OnAdFullScreenContentClosed += HandleAdClosed;
        bannerView.LoadAd(new AdRequest());
    }

    /// <summary>The game hears the banner's height once, however often the banner reloads.</summary>
    public void HandleAdLoaded()
    {
        var callback = _callback_init;
        if (callback is null || bannerView is null) return;
        _callback_init = null;
        callback(bannerView.GetHeightInPixels());
    }

    public void HandleAdFailedToLoad(AdError args) { }
    public void HandleAdOpened() { }
    public void HandleAdClosed() { }

    /// <summary>Discards any interstitial held and loads a new one; a failed load waits for the next show.</summary>
    public void RequestAndLoadInterstitialAd()
    {
        if (interstitialAd is not null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        _interstitialLoading = true;
        Ads.LoadInterstitial(INTERSTITIAL_AD_UNIT_ID, new AdRequest(), OnInterstitialLoaded);
    }

    /// <summary>Starts a load when nothing is ready and none is under way, so one failed load is not the last.</summary>
    public void LoadInterstitialIfIdle()
    {
        if (_adsStarted && !IsInterstitialLoaded && !_interstitialLoading) RequestAndLoadInterstitialAd();
    }

    private void OnInterstitialLoaded(IInterstitialAd? ad, AdError? error)
    {
        _interstitialLoading = false;
        if (ad is null || error is not null || IsDestroyed) return;
        interstitialAd = ad;
        ad.OnAdFullScreenContentClosed += OnInterstitialEnded;
        ad.OnAdFullScreenContentFailed += OnInterstitialFailed;
    }

    private void OnInterstitialFailed(AdError error) => OnInterstitialEnded();

    // Closed and failed-to-show end a show alike, so a popup never stays half-closed.
    private void OnInterstitialEnded()
    {
        var callback = _callback_interstitial;
        _callback_interstitial = null;
        callback?.Invoke();
        RequestAndLoadInterstitialAd();
    }

    public bool IsInterstitialLoaded => interstitialAd is not null && interstitialAd.CanShowAd();

    /// <summary>Shows the interstitial, answering when it ends; with nothing to show answers at once and loads again.</summary>
    public void ShowInterstitial(Action? callback)
    {
        _callback_interstitial = null;
        if (interstitialAd is not null && interstitialAd.CanShowAd())
        {
            _callback_interstitial = callback;
            interstitialAd.Show();
            return;
        }
        callback?.Invoke();
        LoadInterstitialIfIdle();
    }

    public bool IsPrivacyOptionRequired() =>
        Consent.PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required;

    public void ShowPrivacyOptionsForm() => Consent.ShowPrivacyOptionsForm(OnPrivacyOptionsFormDismissed);

    private void OnPrivacyOptionsFormDismissed(FormError? error)
    {
        if (error is not null && !IsDestroyed)
            Host.Services.Log.Error("Error showing privacy options form with error: " + error.Message);
    }
}
