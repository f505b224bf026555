/*
 * Presents one creative as a single-use full-screen ad and reports what happens to it through
 * events. Show checks the two flags, asks the network for a screen, ties that screen's callbacks
 * to the events here, then raises opened, impression and paid before it returns. Handlers for
 * those three must therefore be attached before Show is called.
 */
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Ads;

/// <summary>A loaded interstitial or rewarded ad of the main network: shown once, then spent.</summary>
public sealed class HouseFullScreenAd : IInterstitialAd, IRewardedAd
{
    public const string CURRENCY = "USD";

    private readonly HouseAdNetwork _network;
    private readonly AdScreenMode _mode;
    private bool _shown;
    private bool _destroyed;
    private Action<Reward>? _earned;

    internal HouseFullScreenAd(HouseAdNetwork network, Creative creative, AdScreenMode mode)
    {
        _network = network;
        Creative = creative;
        _mode = mode;
    }

    public Creative Creative { get; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action<AdValue>? OnAdPaid;

    public bool CanShowAd() => !_shown && !_destroyed;

    public void Show() => Show(null);

    public void Show(Action<Reward>? userEarnedReward)
    {
        if (!CanShowAd())
        {
            Fail(new AdError(1, _shown ? "The ad has already been shown." : "The ad has been destroyed."));
            return;
        }
        // Set before the outcome is known, so a failure from the settings or a busy screen also
        // spends the ad; a second Show then fails with code 1.
        _shown = true;
        if (_network.Settings.Fails(AdFailures.Show)) { Fail(new AdError(2, "The ad could not be shown.")); return; }
        var screen = _network.ShowScreen(Creative, _mode);
        if (screen is null) { Fail(new AdError(3, "Another ad is showing.")); return; }
        _earned = userEarnedReward;
        screen.Clicked = () => OnAdClicked?.Invoke();
        // Without a callback, as from the parameterless Show, earning the reward does nothing.
        screen.Earned = () => _earned?.Invoke(new Reward("credits", 1));
        screen.Ended = _ => OnAdFullScreenContentClosed?.Invoke();
        OnAdFullScreenContentOpened?.Invoke();
        OnAdImpressionRecorded?.Invoke();
        // House campaigns earn nothing; the paid event still reports the impression's value.
        OnAdPaid?.Invoke(new AdValue(CURRENCY, 0));
    }

    private void Fail(AdError error) => _network.Soon(() => OnAdFullScreenContentFailed?.Invoke(error));

    /// <summary>
    /// Only blocks a later Show; a screen already open stays up and keeps raising events.
    /// </summary>
    public void Destroy() => _destroyed = true;
}
