/*
 * Stands in for the ad, consent and video-ad services so that tests control their answers. Calls
 * from the code under test are logged as text, and the callbacks or listeners of ad loads and
 * shows are kept in lists until a test fills, fails or ends them, oldest first. Banners and
 * full-screen ads raise their events through Raise methods. Two paths answer inside the call
 * itself: the consent fake, from answers set beforehand, and rewarded loads while
 * WatchRewardedAtOnce is on.
 */
using Zandova.Platform;

namespace Zandova.Tests.Fakes;

// The three advertising interfaces, answering only when a test says so: every load and show waits
// until the test completes it, so each order of answers can be played out.

public sealed class FakeAds : IAds
{
    public bool RaiseAdEventsOnMainThread { get; set; }
    /// <summary>Whether the events switch was on when the first other call arrived.</summary>
    public bool? MainThreadBeforeFirstCall { get; private set; }
    public List<string> Calls { get; } = new();
    public Action<IReadOnlyDictionary<string, AdapterStatus>>? PendingInit { get; private set; }
    public RequestConfiguration? Configuration { get; private set; }
    public List<FakeBanner> Banners { get; } = new();
    public List<Action<IInterstitialAd?, AdError?>> InterstitialLoads { get; } = new();
    public List<Action<IRewardedAd?, AdError?>> RewardedLoads { get; } = new();
    public List<FakeInterstitial> Interstitials { get; } = new();
    public List<FakeRewarded> Rewardeds { get; } = new();

    private void Record(string call)
    {
        // Only the first recorded call sets this; later ones leave it alone, so a test can tell
        // whether the switch was turned on in time. Setting the switch and asking for the banner
        // size are not recorded.
        MainThreadBeforeFirstCall ??= RaiseAdEventsOnMainThread;
        Calls.Add(call);
    }

    public void Initialize(Action<IReadOnlyDictionary<string, AdapterStatus>> done) { Record("init"); PendingInit = done; }

    public void CompleteInit(params (string Name, AdapterState State)[] adapters)
    {
        var map = adapters.ToDictionary(a => a.Name, a => new AdapterStatus(a.State, ""));
        var done = PendingInit!;
        // Cleared before the callback runs, so an Initialize made from inside it stays pending.
        // With no Initialize waiting, the call below throws, and two adapters of the same name
        // already fail in ToDictionary.
        PendingInit = null;
        done(map);
    }

    public void SetRequestConfiguration(RequestConfiguration configuration) { Record("configure"); Configuration = configuration; }
    public AdSize GetPortraitAnchoredAdaptiveBannerSizeWithFullWidth() => new(360, 54);

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        Record($"banner {position}");
        var banner = new FakeBanner(size);
        Banners.Add(banner);
        return banner;
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> done)
    {
        Record("load interstitial");
        InterstitialLoads.Add(done);
    }

    /// <summary>Rewarded loads fill at once with videos that are watched to their end as soon as they show.</summary>
    public bool WatchRewardedAtOnce { get; set; }

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> done)
    {
        Record("load rewarded");
        if (WatchRewardedAtOnce)
        {
            // The ad is listed before the callback gets it, and the load never enters
            // RewardedLoads, so there is nothing left for FillRewarded or FailRewarded to answer.
            var ad = new FakeRewarded { WatchedOnShow = true };
            Rewardeds.Add(ad);
            done(ad, null);
            return;
        }
        RewardedLoads.Add(done);
    }

    /// <summary>Answers the oldest waiting interstitial load with a fresh ad.</summary>
    public FakeInterstitial FillInterstitial()
    {
        var ad = new FakeInterstitial();
        Interstitials.Add(ad);
        // Take removes the callback before it is invoked, so a load requested from inside it
        // queues up for the next answer instead of being mixed with this one.
        Take(InterstitialLoads)(ad, null);
        return ad;
    }

    public void FailInterstitial() => Take(InterstitialLoads)(null, new AdError(3, "no fill"));

    public FakeRewarded FillRewarded()
    {
        // WatchedOnShow stays false here, so after Show the test itself decides whether and when
        // to call EarnReward and RaiseClosed.
        var ad = new FakeRewarded();
        Rewardeds.Add(ad);
        Take(RewardedLoads)(ad, null);
        return ad;
    }

    public void FailRewarded() => Take(RewardedLoads)(null, new AdError(3, "no fill"));

    /// <summary>
    /// Throws on an empty list, so a test that answers a load nobody requested fails here.
    /// </summary>
    private static T Take<T>(List<T> pending)
    {
        var first = pending[0];
        pending.RemoveAt(0);
        return first;
    }

    /// <summary>
    /// Consent settings go into the same log as "init" and the loads, so their order can be
    /// checked; true is written as "first partner us privacy True".
    /// </summary>
    public void SetFirstPartnerUsPrivacy(bool value) => Record($"first partner us privacy {value}");
    public void SetFirstPartnerEuConsent(bool consent, string messageVersion) => Record($"first partner eu consent {consent} {messageVersion}");
    public void SetSecondPartnerConsent(string key, bool value) => Record($"second partner {key} {value}");
}

public sealed class FakeBanner(AdSize size) : IBannerView
{
    public AdSize Size { get; } = size;
    public int Loads { get; private set; }
    /// <summary>
    /// Independent of Size: a test sets it to play a banner of another height.
    /// </summary>
    public float HeightPixels { get; set; } = 108;
    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public void LoadAd(AdRequest request) => Loads++;
    public float GetHeightInPixels() => HeightPixels;
    public void Destroy() { }
    public void RaiseLoaded() => OnBannerAdLoaded?.Invoke();
    public void RaiseFailed() => OnBannerAdLoadFailed?.Invoke(new AdError(3, "no fill"));
    public void RaiseOpenedAndClosed() { OnAdFullScreenContentOpened?.Invoke(); OnAdFullScreenContentClosed?.Invoke(); }
}

/// <summary>
/// An ad can be shown once: the derived Show sets Shown, and nothing resets it, not even
/// RaiseFailed. The Raise methods check neither Shown nor Destroyed, so a test can also play late
/// or out-of-order events.
/// </summary>
public abstract class FakeFullScreenAd : IFullScreenAd
{
    public bool Shown { get; protected set; }
    public bool Destroyed { get; private set; }
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action<AdValue>? OnAdPaid;
    public bool CanShowAd() => !Shown && !Destroyed;
    public void Destroy() => Destroyed = true;
    /// <summary>
    /// One call raises two events, opened first and then the impression.
    /// </summary>
    public void RaiseOpened() { OnAdFullScreenContentOpened?.Invoke(); OnAdImpressionRecorded?.Invoke(); }
    public void RaiseClicked() => OnAdClicked?.Invoke();
    public void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    public void RaiseFailed() => OnAdFullScreenContentFailed?.Invoke(new AdError(1, "could not show"));
    public void RaisePaid(string currency, long value) => OnAdPaid?.Invoke(new AdValue(currency, value));
}

public sealed class FakeInterstitial : FakeFullScreenAd, IInterstitialAd
{
    public void Show() => Shown = true;
}

public sealed class FakeRewarded : FakeFullScreenAd, IRewardedAd
{
    private Action<Reward>? _earned;
    public bool WatchedOnShow { get; init; }

    public void Show(Action<Reward> userEarnedReward)
    {
        Shown = true;
        _earned = userEarnedReward;
        // When watched at once, the reward and then the close arrive before Show returns, without
        // an opened event; a close handler must therefore be attached before Show.
        if (!WatchedOnShow) return;
        EarnReward();
        RaiseClosed();
    }

    /// <summary>
    /// Needs an earlier Show, which supplies the callback; each further call grants the reward
    /// again.
    /// </summary>
    public void EarnReward() => _earned!(new Reward("credits", 25));
}

/// <summary>
/// Each request is logged and answered before it returns, so errors must be set beforehand.
/// CanRequest is independent of them: an update can fail while ads may still be requested.
/// </summary>
public sealed class FakeConsent : IConsent
{
    public List<string> Calls { get; } = new();
    public ConsentRequestParameters? Request { get; private set; }
    /// <summary>Answers of the consent-information update and of the form; null means no error.</summary>
    public FormError? UpdateError { get; set; }
    public FormError? FormError { get; set; }
    public FormError? PrivacyFormError { get; set; }
    public bool CanRequest { get; set; } = true;
    public ConsentAnswer Answer { get; set; } = ConsentAnswer.Consented;
    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; set; } = PrivacyOptionsRequirementStatus.NotRequired;

    public void Update(ConsentRequestParameters request, Action<FormError?> done) { Calls.Add("update"); Request = request; done(UpdateError); }
    public void LoadAndShowConsentFormIfRequired(Action<FormError?> done) { Calls.Add("form"); done(FormError); }
    public bool CanRequestAds() => CanRequest;
    public void ShowPrivacyOptionsForm(Action<FormError?> done) { Calls.Add("privacy options"); done(PrivacyFormError); }
}

public sealed class FakeVideoAds : IVideoAds
{
    public List<string> Calls { get; } = new();
    public IVideoInitializationListener? InitListener { get; private set; }
    /// <summary>Waiting load and show listeners, by placement, oldest first.</summary>
    public List<(string Placement, IVideoLoadListener Listener)> Loads { get; } = new();
    public List<(string Placement, IVideoShowListener Listener)> Shows { get; } = new();
    public bool? TestMode { get; private set; }

    public void Initialize(string gameId, bool testMode, IVideoInitializationListener listener)
    {
        Calls.Add($"init {gameId}");
        TestMode = testMode;
        // Kept after CompleteInit or FailInit, unlike the pending callback of FakeAds, so a test
        // can answer more than once.
        InitListener = listener;
    }

    public void Load(string placementId, IVideoLoadListener listener) { Calls.Add($"load {placementId}"); Loads.Add((placementId, listener)); }
    public void Show(string placementId, IVideoShowListener listener) { Calls.Add($"show {placementId}"); Shows.Add((placementId, listener)); }

    /// <summary>
    /// Counts from the call log rather than the waiting list, so loads already answered still
    /// count.
    /// </summary>
    public int LoadCount(string placement) => Calls.Count(c => c == $"load {placement}");

    public void CompleteInit() => InitListener!.OnInitializationComplete();
    public void FailInit() => InitListener!.OnInitializationFailed(VideoInitializationError.InternalError, "failed");

    /// <summary>Answers the oldest waiting load of <paramref name="placement"/>.</summary>
    public void AnswerLoad(string placement, bool loaded)
    {
        int i = Loads.FindIndex(l => l.Placement == placement);
        var (_, listener) = Loads[i];
        // Removed before the listener hears of it, so a reload made from its answer waits as a new
        // entry. If no load of that placement waits, the index is -1 and the lookup above throws.
        Loads.RemoveAt(i);
        if (loaded) listener.OnAdLoaded(placement);
        else listener.OnAdFailedToLoad(placement, VideoLoadError.NoFill, "no fill");
    }

    /// <summary>Ends the oldest waiting show, naming <paramref name="reported"/> (its own placement unless given).</summary>
    public void EndShow(ShowCompletionState? state, string? reported = null)
    {
        var (placement, listener) = Shows[0];
        Shows.RemoveAt(0);
        // Passing another placement lets a test deliver an ending that does not match the show it
        // belongs to.
        reported ??= placement;
        // The start is reported even when a null state then turns the show into a failure.
        listener.OnShowStart(reported);
        if (state is { } s) listener.OnShowComplete(reported, s);
        else listener.OnShowFailure(reported, VideoShowError.NotReady, "not ready");
    }
}
