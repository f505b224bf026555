/*
 * Checks how the endings reported by two ad networks become one answer for the caller. For
 * rewarded videos a test adds the component to an element, which asks both networks for an ad,
 * then fills or fails those loads, shows, and ends the show by hand. The main network's ad goes
 * first, so a test reaches the video placement by failing, spending or not answering the main
 * load. A rewarded caller learns whether the reward was earned; a full-screen caller learns only
 * that the show is over, and those tests start the whole game.
 */
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Advertising;

/// <summary>The rewarded video of the free-credits popup over both networks, and the second network's full-screen video.</summary>
public class RewardedVideoTests
{
    private const string REWARDED = "Android_Rewarded";
    private const string VIDEO = "Android_Interstitial";

    /// <summary>A rewarded component on its own element, loading at once as the popup does.</summary>
    private static RewardedAdsScript Rewarded(TestHost t, out Element button)
    {
        // The game is not started here: the component works on a bare element. The element is
        // handed out so that a test can destroy it while a show is running.
        button = new Element(t.Host, "VideoButton");
        var rewarded = button.AddComponent<RewardedAdsScript>();
        rewarded.LoadAd();
        return rewarded;
    }

    /// <summary>
    /// Keeps every answer in order, so a missing answer shows as an empty list and a doubled one as
    /// two entries, which a single bool could not tell apart.
    /// </summary>
    private sealed class Answers
    {
        public List<bool> Got { get; } = new();
        public void Take(bool earned) => Got.Add(earned);
    }

    [Fact]
    public void Both_sources_ready_shows_the_main_networks_ad_and_keeps_the_video_for_later()
    {
        using var t = new TestHost();
        var rewarded = Rewarded(t, out _);
        Assert.Equal([$"load {REWARDED}"], t.VideoAds.Calls);
        // Both loads have been requested but neither is answered yet.
        Assert.False(rewarded.IsLoaded);

        var main = t.Ads.FillRewarded();
        t.VideoAds.AnswerLoad(REWARDED, loaded: true);
        var answers = new Answers();
        rewarded.ShowAd(answers.Take);
        Assert.True(main.Shown);
        Assert.Empty(t.VideoAds.Shows);

        main.EarnReward();
        main.RaisePaid("USD", 3500);
        main.RaiseClosed();
        Assert.Equal([true], answers.Got);
        // Filling took the first load off the list, so the single entry is the reload for the
        // spent ad.
        Assert.Single(t.Ads.RewardedLoads);
        Assert.Contains("info: Rewarded ad received a paid event. (currency: USD, value: 3500", t.Log.Lines);

        // The spent main ad cannot show; the video placement is still flagged and serves the next press.
        Assert.True(rewarded.IsLoaded);
        // That reload is still unanswered, so this show falls through to the video placement.
        rewarded.ShowAd(answers.Take);
        Assert.Equal($"show {REWARDED}", t.VideoAds.Calls[^1]);
        t.VideoAds.EndShow(ShowCompletionState.Completed);
        Assert.Equal([true, true], answers.Got);
    }

    [Fact]
    public void A_main_ad_watched_to_the_reward_answers_true_once_and_the_next_waits_for_a_new_load()
    {
        using var t = new TestHost();
        var rewarded = Rewarded(t, out _);
        // With the video refused, IsLoaded follows the main ad alone: true when filled, false once
        // spent, true again after the next fill.
        t.VideoAds.AnswerLoad(REWARDED, loaded: false);
        var main = t.Ads.FillRewarded();
        Assert.True(rewarded.IsLoaded);

        var answers = new Answers();
        rewarded.ShowAd(answers.Take);
        main.EarnReward();
        main.RaiseClosed();
        Assert.Equal([true], answers.Got);
        Assert.False(rewarded.IsLoaded);

        t.Ads.FillRewarded();
        Assert.True(rewarded.IsLoaded);
    }

    /// <summary>
    /// Closing without a reward sends no answer. The next show finds the main ad spent and no video
    /// loaded, so it answers its own caller false and the first caller hears nothing.
    /// </summary>
    [Fact]
    public void A_main_ad_closed_before_the_reward_leaves_the_callback_pending_until_the_next_show_drops_it()
    {
        using var t = new TestHost();
        var rewarded = Rewarded(t, out _);
        var main = t.Ads.FillRewarded();
        var first = new Answers();
        rewarded.ShowAd(first.Take);
        main.RaiseClosed();
        Assert.Empty(first.Got);

        var second = new Answers();
        rewarded.ShowAd(second.Take);
        Assert.Empty(first.Got);
        Assert.Equal([false], second.Got);
    }

    [Fact]
    public void A_main_ad_that_fails_to_show_answers_false_and_loads_again()
    {
        using var t = new TestHost();
        var rewarded = Rewarded(t, out _);
        var main = t.Ads.FillRewarded();
        var answers = new Answers();
        rewarded.ShowAd(answers.Take);
        main.RaiseFailed();
        Assert.Equal([false], answers.Got);
        Assert.Single(t.Ads.RewardedLoads);
    }

    /// <summary>
    /// Only Completed on the component's own placement earns the reward. A show failure earns
    /// nothing but still reloads, while a skipped or unknown ending does neither, so its load count
    /// stays at 1.
    /// </summary>
    public static TheoryData<ShowCompletionState?, string, bool, bool> VideoEndings => new()
    {
        // state (null: show failure), placement named, answer, reloaded
        { ShowCompletionState.Completed, REWARDED, true, true },
        { ShowCompletionState.Skipped, REWARDED, false, false },
        { ShowCompletionState.Unknown, REWARDED, false, false },
        { ShowCompletionState.Completed, "Other_Placement", false, false },
        { null, REWARDED, false, true },
    };

    [Theory]
    [MemberData(nameof(VideoEndings))]
    public void A_video_network_show_answers_by_how_it_ended(ShowCompletionState? state, string named, bool earned, bool reloaded)
    {
        using var t = new TestHost();
        var rewarded = Rewarded(t, out _);
        // The main load must fail first, or the show would not be certain to reach the video
        // network.
        t.Ads.FailRewarded();
        t.VideoAds.AnswerLoad(REWARDED, loaded: true);

        var answers = new Answers();
        rewarded.ShowAd(answers.Take);
        t.VideoAds.EndShow(state, named);

        Assert.Equal([earned], answers.Got);
        // The first load made by Rewarded is counted, so 2 means one reload.
        Assert.Equal(reloaded ? 2 : 1, t.VideoAds.LoadCount(REWARDED));
        // Still flagged loaded until a reload answers: the next press asks for the same placement.
        Assert.True(rewarded.IsLoaded);
        rewarded.ShowAd(answers.Take);
        Assert.Equal($"show {REWARDED}", t.VideoAds.Calls[^1]);
    }

    [Theory]
    [InlineData(REWARDED)]
    [InlineData("Other_Placement")]
    public void A_failed_video_load_for_any_placement_clears_the_flag(string placement)
    {
        using var t = new TestHost();
        var rewarded = Rewarded(t, out _);
        t.VideoAds.AnswerLoad(REWARDED, loaded: true);
        Assert.True(rewarded.IsLoaded);
        // Called on the component directly to pass a foreign placement: a load failure is not
        // matched by name, while a show ending is.
        rewarded.OnAdFailedToLoad(placement, VideoLoadError.NoFill, "no fill");
        Assert.False(rewarded.IsLoaded);
    }

    [Fact]
    public void Nothing_ready_answers_false_before_ShowAd_returns()
    {
        using var t = new TestHost();
        var rewarded = Rewarded(t, out _);
        t.Ads.FailRewarded();
        // Starting from null makes the check strict: Assert.False also fails on null, so it passes
        // only if the callback ran before ShowAd returned.
        bool? earned = null;
        rewarded.ShowAd(e => earned = e);
        Assert.False(earned);
        Assert.Empty(t.VideoAds.Shows);
        // A missing callback must not throw when the answer is immediate.
        rewarded.ShowAd(null);
    }

    [Fact]
    public void Answers_after_the_popup_is_gone_change_nothing()
    {
        using var t = new TestHost();
        var rewarded = Rewarded(t, out var button);
        t.VideoAds.AnswerLoad(REWARDED, loaded: true);
        var answers = new Answers();
        rewarded.ShowAd(answers.Take);
        button.DestroyImmediate();

        t.VideoAds.EndShow(ShowCompletionState.Completed);
        t.Ads.FillRewarded();
        Assert.Empty(answers.Got);
        // A completed show normally reloads and would raise the count to 2; staying at 1 shows
        // that the destroyed component ignored the ending.
        Assert.Equal(1, t.VideoAds.LoadCount(REWARDED));
    }

    /// <summary>
    /// The device is passed in before the start, because the game id is already used in the first
    /// recorded call. The full-screen placement loads once initialisation completes, the rewarded
    /// one when its component asks.
    /// </summary>
    [Theory]
    [InlineData(false, "Android_Rewarded", "Android_Interstitial", "5718304")]
    [InlineData(true, "iOS_Rewarded", "iOS_Interstitial", "5718305")]
    public void Placements_and_game_id_follow_the_platform(bool ios, string rewardedPlacement, string videoPlacement, string gameId)
    {
        using var t = new TestHost(new FakeDevice { IsIOS = ios });
        t.StartGame();
        Assert.Equal($"init {gameId}", t.VideoAds.Calls[0]);
        Assert.False(t.VideoAds.TestMode);
        t.VideoAds.CompleteInit();
        Assert.Equal($"load {videoPlacement}", t.VideoAds.Calls[^1]);
        Rewarded(t, out _);
        Assert.Equal($"load {rewardedPlacement}", t.VideoAds.Calls[^1]);
    }

    /// <summary>
    /// Differs from the rewarded table: here each reported ending spends the video and reloads,
    /// even Skipped and Unknown, while a show failure keeps the loaded flag and requests nothing.
    /// </summary>
    public static TheoryData<ShowCompletionState?, bool, bool> FullScreenEndings => new()
    {
        // state (null: show failure), still loaded, reloaded
        { ShowCompletionState.Completed, false, true },
        { ShowCompletionState.Skipped, false, true },
        { ShowCompletionState.Unknown, false, true },
        { null, true, false },
    };

    [Theory]
    [MemberData(nameof(FullScreenEndings))]
    public void The_full_screen_video_always_answers_its_caller(ShowCompletionState? state, bool stillLoaded, bool reloaded)
    {
        using var t = new TestHost();
        var game = t.StartGame();
        t.VideoAds.CompleteInit();
        t.VideoAds.AnswerLoad(VIDEO, loaded: true);
        var video = game._videoAds!;

        int answered = 0;
        // The main network's initialisation is never completed in this test, so the show goes to
        // the video.
        game.ShowInterstitial(() => answered++);
        // Another placement's ending is not this show's.
        video.OnShowComplete("Other_Placement", ShowCompletionState.Completed);
        video.OnShowFailure("Other_Placement", VideoShowError.NotReady, "");
        Assert.Equal(0, answered);

        t.VideoAds.EndShow(state);
        Assert.Equal(1, answered);
        Assert.Equal(stillLoaded, video.IsLoaded);
        // The load that follows initialisation counts as 1, so 2 means one reload.
        Assert.Equal(reloaded ? 2 : 1, t.VideoAds.LoadCount(VIDEO));
    }

    [Fact]
    public void A_video_shown_with_nothing_loaded_still_answers_through_the_failure()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        t.VideoAds.CompleteInit();
        int answered = 0;
        // ShowAd is called directly, without the loaded flag being set. The caller is answered
        // when the network reports the failure, not by ShowAd refusing.
        game._videoAds!.ShowAd(() => answered++);
        t.VideoAds.EndShow(null);
        Assert.Equal(1, answered);
    }

    [Fact]
    public void After_a_failed_initialisation_the_video_never_loads_and_screens_close_at_once()
    {
        using var t = new TestHost();
        var game = t.StartGame();
        t.VideoAds.FailInit();
        // An explicit LoadAd after the failure sends no request either, so the loaded flag can
        // never be set by an answer.
        game._videoAds!.LoadAd();
        Assert.Equal(0, t.VideoAds.LoadCount(VIDEO));
        Assert.False(game._videoAds.IsLoaded);

        int answered = 0;
        game.ShowInterstitial(() => answered++);
        Assert.Equal(1, answered);
        // With no ad on either network the game answers by itself and never asks the video network
        // for a show.
        Assert.Empty(t.VideoAds.Shows);
    }
}
