namespace Zandova.Scripts;

public partial class Game
{
    /// <summary>
    /// A full-screen ad between screens: the main network's interstitial when one is ready, else the
    /// video network's, else <paramref name="callback"/> at once. Without one ready, the main network
    /// starts loading the next (unless a load is under way).
    /// </summary>
    public void ShowInterstitial(Action? callback)
    {
        if (_adMob is { IsInterstitialLoaded: true } adMob)
        {
            adMob.ShowInterstitial(callback);
            return;
        }
        _adMob?.LoadInterstitialIfIdle();
        if (_videoAds is { IsLoaded: true } videoAds) videoAds.ShowAd(callback);
        else callback?.Invoke();
    }
}
