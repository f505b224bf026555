using Zandova.Engine;

namespace Zandova.Scripts;

/// <summary>
/// The second video network: initialised once at start-up, keeps one full-screen video loaded.
/// Showing it belongs to the interstitial work still to come.
/// </summary>
public class VideoAdsScript : Component
{
    public string _androidGameId = "zandova-android";
    public string _iOSGameId = "zandova-ios";
    public bool _testMode;
    public string _androidAdUnitId = "Android_Interstitial";
    public string _iOsAdUnitId = "iOS_Interstitial";
    private string _gameId = "";
    private string _adUnitId = "";
    private bool _isInitialized;
    private bool _isLoaded;
    private Action? _callback_init;

    public bool IsLoaded => _isLoaded;

    protected override void Awake() => ChooseIds();

    private void ChooseIds()
    {
        bool ios = Host.Services.Device.IsIOS;
        _gameId = ios ? _iOSGameId : _androidGameId;
        _adUnitId = ios ? _iOsAdUnitId : _androidAdUnitId;
    }

    public void InitializeAds(Action callback)
    {
        ChooseIds();
        _callback_init = callback;
        Host.Services.VideoAds.Initialize(_gameId, _testMode, ok =>
        {
            if (ok) OnInitializationComplete();
            else OnInitializationFailed("initialisation failed");
        });
    }

    public void OnInitializationComplete()
    {
        _isInitialized = true;
        _callback_init?.Invoke();
    }

    public void OnInitializationFailed(string message) => Host.Services.Log.Error("video ads: " + message);

    public void LoadAd()
    {
        if (!_isInitialized || IsDestroyed) return;
        Host.Services.VideoAds.Load(_adUnitId, OnAdLoaded, OnAdFailedToLoad);
    }

    public void OnAdLoaded(string adUnitId)
    {
        if (adUnitId == _adUnitId) _isLoaded = true;
    }

    public void OnAdFailedToLoad(string adUnitId, string message) { }
}
