using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Scripts;

/// <summary>
/// The second video network: initialised once at start-up, keeps one full-screen video loaded and shows
/// it when no interstitial of the main network is ready. Its callback only says the video is over.
/// </summary>
public class VideoAdsScript : Component, IVideoInitializationListener, IVideoLoadListener, IVideoShowListener
{
    public string _androidGameId = "5718304";
    public string _iOSGameId = "5718305";
    public bool _testMode;
    public string _androidAdUnitId = "Android_Interstitial";
    public string _iOsAdUnitId = "iOS_Interstitial";
    private string _gameId = "";
    private string _adUnitId = "";
    private bool _isInitialized;
    private bool _isLoaded;
    private Action? _callback;
    private Action? _callback_init;

    public bool IsLoaded => _isLoaded;

    protected override void Awake() => ChooseIds();

    private void ChooseIds()
    {
        bool ios = Host.Services.Device.IsIOS;
        _gameId = ios ? _iOSGameId : _androidGameId;
        _adUnitId = ios ? _iOsAdUnitId : _androidAdUnitId;
    }

    public void InitializeAds(Action? callback)
    {
        ChooseIds();
        _callback_init = callback;
        Host.Services.VideoAds.Initialize(_gameId, _testMode, this);
    }

    public void OnInitializationComplete()
    {
        _isInitialized = true;
        _callback_init?.Invoke();
    }

    public void OnInitializationFailed(VideoInitializationError error, string message) => _isInitialized = false;

    public void LoadAd()
    {
        if (_isInitialized) Host.Services.VideoAds.Load(_adUnitId, this);
    }

    /// <summary>Shows the placement without looking at whether it loaded: a failure still answers the callback.</summary>
    public void ShowAd(Action? callback)
    {
        _callback = callback;
        Host.Services.VideoAds.Show(_adUnitId, this);
    }

    public void OnAdLoaded(string adUnitId)
    {
        if (adUnitId == _adUnitId) _isLoaded = true;
    }

    public void OnAdFailedToLoad(string adUnitId, VideoLoadError error, string message) { }

    // Whatever the state, the video is over: answer, and load the next one.
    public void OnShowComplete(string adUnitId, ShowCompletionState showCompletionState)
    {
        if (adUnitId != _adUnitId) return;
        AnswerCallback();
        _isLoaded = false;
        Host.Services.VideoAds.Load(_adUnitId, this);
    }

    public void OnShowFailure(string adUnitId, VideoShowError error, string message)
    {
        if (adUnitId == _adUnitId) AnswerCallback();
    }

    private void AnswerCallback()
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    public void OnShowStart(string adUnitId) { }
    public void OnShowClick(string adUnitId) { }
}
