/*
 * Runs a started game against fake consent, ad and video services and checks that each screen
 * change gets its answer. Consent work happens during the start, so Started arranges the fakes
 * before it; the test then plays the network by completing the initialisation, filling or failing
 * loads and raising ad events. Recorded calls and log lines show the order of work, and a counter
 * in the callback shows how often a screen was answered. When the main network has no ad the video
 * network serves, and when neither has one the callback runs at once.
 */
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Advertising;

/// <summary>The consent flow, the banner and its height, interstitials and the choice of network between screens.</summary>
public class InterstitialAndConsentTests
{
    private const string VIDEO = "Android_Interstitial";

    /// <summary>
    /// The arrange step must run before StartGame, because the consent calls are already recorded
    /// when that returns. The caller owns the host and disposes it through a second using variable,
    /// since a deconstructed variable cannot itself be declared with using.
    /// </summary>
    private static (TestHost T, Game Game) Started(Action<TestHost>? arrange = null)
    {
        var t = new TestHost();
        arrange?.Invoke(t);
        var game = t.StartGame();
        return (t, game);
    }

    /// <summary>
    /// The answer does not decide whether ads start: all three cases initialise and load. It only
    /// sets what the partners are told, and Unknown counts as false just like Refused.
    /// </summary>
    [Theory]
    [InlineData(ConsentAnswer.Consented, true)]
    [InlineData(ConsentAnswer.Refused, false)]
    [InlineData(ConsentAnswer.Unknown, false)]
    public void Allowed_consent_initialises_then_places_the_banner_and_loads_an_interstitial(ConsentAnswer answer, bool told)
    {
        var (t, _) = Started(h => h.Consent.Answer = answer);
        using var _t = t;

        // The events switch comes first; the consent request asks for the debug geography and the test devices.
        Assert.True(t.Ads.MainThreadBeforeFirstCall);
        var debug = t.Consent.Request!.ConsentDebugSettings!;
        Assert.False(t.Consent.Request.TagForUnderAgeOfConsent);
        Assert.Equal(DebugGeography.Eea, debug.DebugGeography);
        Assert.Equal(8, debug.TestDeviceHashedIds.Count);
        Assert.Equal(["update", "form"], t.Consent.Calls);
        // Only the initialisation is recorded so far; configuration, partner privacy, banner and
        // first load wait for its completion.
        Assert.Equal(["init"], t.Ads.Calls);

        // One adapter in each state, so both log wordings are exercised.
        t.Ads.CompleteInit(("HouseExchange", AdapterState.Ready), ("HouseReels", AdapterState.NotReady));

        Assert.False(t.Ads.Configuration!.PublisherFirstPartyIdEnabled);
        Assert.Equal(debug.TestDeviceHashedIds, t.Ads.Configuration.TestDeviceIds);
        Assert.Contains("info: Adapter: HouseExchange is initialized.", t.Log.Lines);
        Assert.Contains("info: Adapter: HouseReels not ready.", t.Log.Lines);
        // The partners hear what the player answered, not a blanket yes.
        Assert.Equal(
        [
            "init", "configure", $"first partner us privacy {told}", $"first partner eu consent {told} v1.0.0",
            $"second partner privacy.consent {told}", "banner Bottom", "load interstitial",
        ], t.Ads.Calls);
        Assert.Equal(1, Assert.Single(t.Ads.Banners).Loads);
    }

    public static TheoryData<string> Stops => new() { "update error", "form error", "ads not allowed" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_stopped_consent_flow_leaves_no_banner_and_screens_still_close_at_once(string stop)
    {
        var (t, game) = Started(h =>
        {
            // The strings from Stops select the fault here, so a new entry there needs a matching
            // line or the flow would run through unhindered.
            if (stop == "update error") h.Consent.UpdateError = new FormError(2, "consent unavailable");
            if (stop == "form error") h.Consent.FormError = new FormError(4, "form unavailable");
            if (stop == "ads not allowed") h.Consent.CanRequest = false;
        });
        using var _t = t;
        float estimate = game.BANNER_HEIGHT;

        Assert.Empty(t.Ads.Calls);
        // The two form errors each log one error, while a plain refusal of ad requests logs none.
        Assert.Equal(stop == "ads not allowed" ? 0 : 1, t.Log.Lines.Count(l => l.StartsWith("error: ")));
        Assert.Equal(estimate, game.BANNER_HEIGHT);

        int closed = 0;
        game.ShowInterstitial(() => closed++);
        Assert.Equal(1, closed);

        // A loaded video of the second network still serves.
        t.VideoAds.CompleteInit();
        t.VideoAds.AnswerLoad(VIDEO, loaded: true);
        game.ShowInterstitial(() => closed++);
        Assert.Equal($"show {VIDEO}", t.VideoAds.Calls[^1]);
        // The count stays at 1 while the video is on screen; the second answer comes only with its
        // end.
        Assert.Equal(1, closed);
        t.VideoAds.EndShow(ShowCompletionState.Completed);
        Assert.Equal(2, closed);
    }

    [Fact]
    public void The_banner_height_reaches_the_game_once_in_design_units()
    {
        var (t, game) = Started();
        using var _t = t;
        t.Ads.CompleteInit();
        var banner = t.Ads.Banners[0];
        float estimate = game.BANNER_HEIGHT;

        banner.RaiseFailed();
        Assert.Equal(estimate, game.BANNER_HEIGHT);

        banner.RaiseLoaded();
        // The height is 108/1280, or 0.084375, of WIN_SIZE.Y: a WIN_SIZE.Y of 1280 would give 108.
        // Half of it, 54 in that example, is what shifts the popup centre below.
        float expected = game.WIN_SIZE.Y * 108 / 1280;
        Assert.Equal(expected, game.BANNER_HEIGHT, 3);
        Assert.Equal(game.SAFE_POSITION.Y + expected / 2, game.PopupCentre.Y, 3);

        // The banner refreshes with another height: the game keeps the first.
        banner.HeightPixels = 200;
        banner.RaiseOpenedAndClosed();
        banner.RaiseLoaded();
        // Taking over the new 200 would give 0.15625 of WIN_SIZE.Y, so this check tells the two
        // heights apart.
        Assert.Equal(expected, game.BANNER_HEIGHT, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shown_interstitial_answers_once_when_it_closes_or_fails_to_show_then_loads_again(bool closes)
    {
        var (t, game) = Started();
        using var _t = t;
        t.Ads.CompleteInit();
        var ad = t.Ads.FillInterstitial();
        Assert.True(game._adMob!.IsInterstitialLoaded);

        int answered = 0;
        game.ShowInterstitial(() => answered++);
        Assert.True(ad.Shown);
        Assert.Equal(0, answered);

        ad.RaiseOpened();
        ad.RaiseClicked();
        ad.RaisePaid("USD", 1200);
        // Opening, a click and a payment are not endings, so the caller still waits.
        Assert.Equal(0, answered);
        if (closes) ad.RaiseClosed(); else ad.RaiseFailed();
        Assert.Equal(1, answered);
        // The list holds loads still waiting for an answer: filling took the first one out, so
        // this one is the replacement.
        Assert.Single(t.Ads.InterstitialLoads);
        Assert.True(ad.Destroyed);

        // Right after, the next interstitial is still loading: the video network serves, or the answer is at once.
        game.ShowInterstitial(() => answered++);
        Assert.Equal(2, answered);
        t.VideoAds.CompleteInit();
        t.VideoAds.AnswerLoad(VIDEO, loaded: true);
        game.ShowInterstitial(() => answered++);
        Assert.Equal($"show {VIDEO}", t.VideoAds.Calls[^1]);
        // A skipped video answers too, because a screen change does not depend on watching to the
        // end.
        t.VideoAds.EndShow(ShowCompletionState.Skipped);
        Assert.Equal(3, answered);
    }

    [Fact]
    public void With_nothing_loaded_a_show_answers_at_once_and_only_starts_a_load()
    {
        var (t, game) = Started();
        using var _t = t;
        t.Ads.CompleteInit();
        t.Ads.FailInterstitial();
        var adMob = game._adMob!;
        Assert.False(adMob.IsInterstitialLoaded);

        // A null callback is accepted, and the show still starts the missing load.
        adMob.ShowInterstitial(null);
        Assert.Single(t.Ads.InterstitialLoads);

        // With that load under way a show starts no second one.
        int answered = 0;
        adMob.ShowInterstitial(() => answered++);
        Assert.Equal(1, answered);
        Assert.Single(t.Ads.InterstitialLoads);

        // A new ad replaces the one held; a show of a spent ad answers at once.
        var first = t.Ads.FillInterstitial();
        // An explicit request loads even while an ad is held, unlike a show during a pending load.
        adMob.RequestAndLoadInterstitialAd();
        var second = t.Ads.FillInterstitial();
        Assert.Same(second, adMob.interstitialAd);
        adMob.ShowInterstitial(() => answered++);
        Assert.True(second.Shown);
        Assert.False(first.Shown);
        adMob.ShowInterstitial(() => answered++);
        // One answer came from the earlier show and one from this pair. The second ad is shown but
        // never closed, so one of the two callbacks is still waiting.
        Assert.Equal(2, answered);
    }

    [Fact]
    public void After_a_failed_load_the_next_request_between_screens_loads_again()
    {
        var (t, game) = Started();
        using var _t = t;
        t.Ads.CompleteInit();
        t.Ads.FailInterstitial();
        // A failed load is not retried by itself; the next show between screens starts the new
        // one.
        Assert.Empty(t.Ads.InterstitialLoads);

        int answered = 0;
        game.ShowInterstitial(() => answered++);
        Assert.Equal(1, answered);
        Assert.Single(t.Ads.InterstitialLoads);
        game.ShowInterstitial(() => answered++);
        // The second show found the load still pending and added none.
        Assert.Single(t.Ads.InterstitialLoads);

        var ad = t.Ads.FillInterstitial();
        game.ShowInterstitial(() => answered++);
        Assert.True(ad.Shown);
    }

    /// <summary>
    /// Only Required offers the options; Unknown is treated like NotRequired.
    /// </summary>
    [Theory]
    [InlineData(PrivacyOptionsRequirementStatus.Required, true)]
    [InlineData(PrivacyOptionsRequirementStatus.NotRequired, false)]
    [InlineData(PrivacyOptionsRequirementStatus.Unknown, false)]
    public void Privacy_options_are_offered_when_the_consent_side_requires_them(PrivacyOptionsRequirementStatus status, bool required)
    {
        var (t, game) = Started(h => h.Consent.PrivacyOptionsRequirementStatus = status);
        using var _t = t;
        Assert.Equal(required, game._adMob!.IsPrivacyOptionRequired());
    }

    [Fact]
    public void A_privacy_options_form_error_is_logged()
    {
        var (t, game) = Started();
        using var _t = t;
        game._adMob!.ShowPrivacyOptionsForm();
        // The clean run comes first, to show that the form logs an error only when it reports one.
        Assert.DoesNotContain(t.Log.Lines, l => l.StartsWith("error: "));

        t.Consent.PrivacyFormError = new FormError(1, "form unavailable");
        game._adMob.ShowPrivacyOptionsForm();
        Assert.Equal("error: Error showing privacy options form with error: form unavailable", t.Log.Lines[^1]);
    }
}
