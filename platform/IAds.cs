namespace Zandova.Platform;

/// <summary>The main advertising SDK: banner, interstitial and one rewarded source.</summary>
public interface IAds
{
    void Initialize(Action done);
    void LoadBanner(string adUnitId, Action<float> loadedHeightPixels, Action<string> failed);
    void ShowBanner(bool show);
    void LoadInterstitial(string adUnitId, Action loaded, Action<string> failed);
    bool IsInterstitialReady { get; }
    void ShowInterstitial(Action closed);
    void LoadRewarded(string adUnitId, Action loaded, Action<string> failed);
    bool IsRewardedReady { get; }
    /// <summary>Shows the rewarded ad; the callback gets whether the reward was earned.</summary>
    void ShowRewarded(Action<bool> closed);
    void SetMediationConsent(bool consent);
}
