using Zandova.Engine;

namespace Zandova.Scripts;

/// <summary>
/// Rewarded video of the free-credits popup, loaded from both networks at once. For now it loads
/// and reports readiness; showing lands with the free-credits popup.
/// </summary>
public class RewardedAdsScript : Component
{
    public const string REWARDED_AD_UNIT_ID = "zandova-rewarded";

    private readonly string _androidAdUnitId = "Android_Rewarded";
    private readonly string _iOsAdUnitId = "iOS_Rewarded";
    private string _adUnitId = "";
    private bool _isLoaded;

    public bool IsLoaded => _isLoaded || Host.Services.Ads.IsRewardedReady;

    /// <summary>Starts a load on both networks; never waits for either.</summary>
    public void LoadAd()
    {
        var services = Host.Services;
        _adUnitId = services.Device.IsIOS ? _iOsAdUnitId : _androidAdUnitId;
        services.Ads.LoadRewarded(REWARDED_AD_UNIT_ID, () => { }, _ => { });
        services.VideoAds.Load(_adUnitId, OnAdLoaded, OnAdFailedToLoad);
    }

    public void OnAdLoaded(string adUnitId)
    {
        if (!IsDestroyed && adUnitId == _adUnitId) _isLoaded = true;
    }

    public void OnAdFailedToLoad(string adUnitId, string message) { }

    // Placeholder until rewarded videos show: nothing earned, answered at once.
    public void ShowAd(Action<bool> callback) => callback(false);
}
