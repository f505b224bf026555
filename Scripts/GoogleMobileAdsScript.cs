using Zandova.Engine;

namespace Zandova.Scripts;

/// <summary>
/// Consent, banner and interstitial of the main advertising network. For now only the start:
/// consent, initialisation and the banner, whose height goes back to the game once.
/// </summary>
public class GoogleMobileAdsScript : Component
{
    public const string BANNER_AD_UNIT_ID = "zandova-banner";

    private Action<float>? _callback_init;

    /// <summary>Starts the consent flow; <paramref name="callback"/> gets the banner height in pixels once it has loaded.</summary>
    public void InitAds(Action<float> callback)
    {
        _callback_init = callback;
        Host.Services.Consent.RequestInfoUpdate(OnConsentInfoUpdated);
    }

    public void OnConsentInfoUpdated(string? error)
    {
        var services = Host.Services;
        if (error is not null)
        {
            services.Log.Error(error);
            return;
        }
        services.Consent.LoadAndShowFormIfRequired(formError =>
        {
            if (formError is not null)
            {
                services.Log.Error(formError);
                return;
            }
            if (services.Consent.CanRequestAds) services.Ads.Initialize(RequestBanner);
        });
    }

    public void RequestBanner()
    {
        if (IsDestroyed) return;
        Host.Services.Ads.LoadBanner(BANNER_AD_UNIT_ID, HandleAdLoaded, HandleAdFailedToLoad);
    }

    private void HandleAdLoaded(float heightPixels)
    {
        var callback = _callback_init;
        _callback_init = null;
        callback?.Invoke(heightPixels);
    }

    private void HandleAdFailedToLoad(string error) { }

    // Placeholders until the privacy-options form lands.
    public bool IsPrivacyOptionRequired() => false;
    public void ShowPrivacyOptionsForm() { }
}
