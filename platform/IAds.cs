namespace Zandova.Platform;

/// <summary>
/// The main advertising network: initialisation, request configuration, one bottom banner, interstitials,
/// rewarded ads and the consent settings handed on to its two mediation partners. Once
/// <see cref="RaiseAdEventsOnMainThread"/> is set, every callback and event arrives on the game's main thread.
/// </summary>
public interface IAds
{
    bool RaiseAdEventsOnMainThread { get; set; }
    /// <summary>Calls back once with the status of every mediation adapter, by adapter name.</summary>
    void Initialize(Action<IReadOnlyDictionary<string, AdapterStatus>> done);
    void SetRequestConfiguration(RequestConfiguration configuration);
    /// <summary>The anchored adaptive banner size for the full screen width in portrait, in density-independent pixels.</summary>
    AdSize GetPortraitAnchoredAdaptiveBannerSizeWithFullWidth();
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
    /// <summary>Calls back once, with an ad or with a load error.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> done);
    /// <summary>Calls back once, with an ad or with a load error.</summary>
    void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> done);

    /// <summary>First mediation partner: privacy status under the United States rules.</summary>
    void SetFirstPartnerUsPrivacy(bool value);
    /// <summary>First mediation partner: consent under the European rules, with the consent message version.</summary>
    void SetFirstPartnerEuConsent(bool consent, string messageVersion);
    /// <summary>Second mediation partner: one consent setting by key.</summary>
    void SetSecondPartnerConsent(string key, bool value);
}

public enum AdapterState { NotReady, Ready }

public sealed record AdapterStatus(AdapterState InitializationState, string Description);

/// <summary>Settings applied to the requests that follow.</summary>
public sealed record RequestConfiguration(IReadOnlyList<string> TestDeviceIds, bool PublisherFirstPartyIdEnabled);
