using System.Globalization;
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Scripts;

/// <summary>
/// The video bonus of the free-credits popup: loads a rewarded video from both networks at once, shows
/// whichever is ready (the main network's first) and tells its caller whether the reward was earned.
/// Lives and dies with the popup; answers that arrive after it is gone change nothing.
/// </summary>
public class RewardedAdsScript : Component, IVideoLoadListener, IVideoShowListener
{
    public const string REWARDED_AD_UNIT_ID = "zandova-house-rewarded";

    private IRewardedAd? _rewardedAd;
    private readonly string _androidAdUnitId = "Android_Rewarded";
    private readonly string _iOsAdUnitId = "iOS_Rewarded";
    private string _adUnitId = "";
    private bool _isLoaded;
    private Action<bool>? _callback;

    public bool IsLoaded => _isLoaded || (_rewardedAd is not null && _rewardedAd.CanShowAd());

    private void Report(bool earned)
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke(earned);
    }

    /// <summary>Starts a load on both networks; never waits for either.</summary>
    public void LoadAd()
    {
        var services = Host.Services;
        _adUnitId = services.Device.IsIOS ? _iOsAdUnitId : _androidAdUnitId;
        _isLoaded = false;
        services.VideoAds.Load(_adUnitId, this);
        RequestAndLoadRewardedAd();
    }

    private void RequestAndLoadRewardedAd() =>
        Host.Services.Ads.LoadRewarded(REWARDED_AD_UNIT_ID, new AdRequest(), OnRewardedLoaded);

    private void OnRewardedLoaded(IRewardedAd? ad, AdError? error)
    {
        // A failed load keeps the previous ad and is not retried.
        if (ad is null || error is not null || IsDestroyed) return;
        _rewardedAd = ad;
        ad.OnAdFullScreenContentClosed += OnRewardedClosed;
        ad.OnAdFullScreenContentFailed += OnRewardedFailed;
        ad.OnAdPaid += OnRewardedPaid;
    }

    private void OnRewardedClosed()
    {
        if (IsDestroyed) return;
        RequestAndLoadRewardedAd();
    }

    private void OnRewardedFailed(AdError error)
    {
        if (IsDestroyed) return;
        Report(false);
        RequestAndLoadRewardedAd();
    }

    private static void OnRewardedPaid(AdValue value) =>
        Logger.Log(string.Format(CultureInfo.InvariantCulture,
            "Rewarded ad received a paid event. (currency: {0}, value: {1}", value.CurrencyCode, value.Value));

    /// <summary>
    /// Shows a ready video; <paramref name="callback"/> gets true when the reward is earned and false when
    /// not. With nothing ready it is answered false before this returns.
    /// </summary>
    public void ShowAd(Action<bool>? callback)
    {
        // An older pending callback is dropped without being called.
        _callback = null;
        if (_rewardedAd is not null && _rewardedAd.CanShowAd())
        {
            _callback = callback;
            _rewardedAd.Show(OnUserEarnedReward);
            return;
        }
        if (_isLoaded)
        {
            _callback = callback;
            Host.Services.VideoAds.Show(_adUnitId, this);
            return;
        }
        callback?.Invoke(false);
    }

    private void OnUserEarnedReward(Reward reward)
    {
        if (!IsDestroyed) Report(true);
    }

    public void OnAdLoaded(string adUnitId)
    {
        if (!IsDestroyed && adUnitId == _adUnitId) _isLoaded = true;
    }

    public void OnAdFailedToLoad(string adUnitId, VideoLoadError error, string message)
    {
        if (!IsDestroyed) _isLoaded = false;
    }

    public void OnShowComplete(string adUnitId, ShowCompletionState showCompletionState)
    {
        if (IsDestroyed) return;
        if (adUnitId == _adUnitId && showCompletionState == ShowCompletionState.Completed)
        {
            Report(true);
            // Stays flagged loaded until the reload answers.
            Host.Services.VideoAds.Load(_adUnitId, this);
            return;
        }
        Report(false);
    }

    public void OnShowFailure(string adUnitId, VideoShowError error, string message)
    {
        if (IsDestroyed) return;
        Report(false);
        Host.Services.VideoAds.Load(_adUnitId, this);
    }

    public void OnShowStart(string adUnitId) { }
    public void OnShowClick(string adUnitId) { }
}
