/*
 * Checks the free-credits popup of a started game: its countdowns, the payment of the hourly,
 * daily and video bonuses, and what happens on closing. FreeCreditsRig owns a TestHost and the
 * game running on it, and looks elements up by name, so a test reads what the screen shows beside
 * the credit the game holds. Tests set the bonus times first, then open the popup, then collect or
 * close. Time comes from the host's clock and chance from its random source, which keeps
 * countdowns and draws repeatable. Effects that run over time need frames stepped before they are
 * checked.
 */
using Zandova.Platform;
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Bonuses;

/// <summary>A started game with its free-credits popup one call away.</summary>
public sealed class FreeCreditsRig : IDisposable
{
    public FreeCreditsRig(ScriptedRandom? random = null)
    {
        T = new TestHost(random: random);
        Game = T.StartGame();
        // Sound is turned on here because some tests count the clips played, and a game with sound
        // off would leave those counts unchanged.
        Game.isSound = true;
    }

    public TestHost T { get; }
    public Game Game { get; }
    public Element FreeView => Game.freeView!;
    /// <summary>
    /// Searched again on each read, so it turns null once the popup is closed. The helpers below
    /// that read from it therefore need an open popup.
    /// </summary>
    public Element? Popup => FreeView.Find("Popup");

    /// <summary>Opens the popup the way the main screen's button does, and lets a frame pass.</summary>
    public void Open()
    {
        T.Click(Game._freeButton!);
        Assert.NotNull(Popup);
    }

    public Button Bonus(string name) => Popup!.Find(name)!.GetComponent<Button>()!;
    /// <summary>The status line of a bonus button (its second label).</summary>
    public string Status(string name) => Popup!.Find(name)!.Children[1].GetComponent<Text>()!.Content;
    public string CreditShown => Popup!.Find("Credit")!.GetComponent<Text>()!.Content;
    public string MainCreditShown => Game.gameView!.Find("Credit")!.GetComponent<Text>()!.Content;
    public int Sounds(string clip) => T.Audio.Count(clip);

    /// <summary>Sets both bonus times relative to now; a negative time is already due.</summary>
    public void BonusesIn(TimeSpan hourly, TimeSpan daily)
    {
        // Writes the game's own due times, so this has to run before the popup opens for the first
        // status lines to reflect them.
        Game._hourlyDate = T.Clock.UtcNow + hourly;
        Game._dailyDate = T.Clock.UtcNow + daily;
    }

    public void Frames(int n) => T.Frames(n);

    /// <summary>Steps frames until the popup's counter stops counting.</summary>
    public void CountUp()
    {
        var counter = Game.creditNumber_free!;
        // Ends as soon as the counter reaches its target, and steps nothing if it is already
        // there. The 10,000-frame cap turns a stuck counter into a failed assertion in the caller
        // instead of an endless loop.
        for (int i = 0; i < 10_000 && counter.Current < counter.Target; i++) T.Host.Step(HeadlessHost.DefaultFrame);
    }

    /// <summary>The draws of the review and cross-promotion chances (0 to 99), as opposed to coins and reels.</summary>
    public int[] PercentDraws() => T.Random.IntDraws.Where(d => d.Min == 0 && d.Max == 100).Select(d => d.Value).ToArray();

    /// <summary>
    /// Looks in the main view, not in the free-credits view, where the video messages also use an
    /// element named Title. The text has to match as well, since the name alone does not identify
    /// the review prompt.
    /// </summary>
    public bool ReviewShown() => Game.gameView!.Find("Title") is { } title && title.GetComponent<Text>()!.Content == "REVIEW";

    /// <summary>
    /// Counts direct children of the view that carry a Coin component, so the result is the number
    /// of coins present at this moment, not the number dropped so far.
    /// </summary>
    public int Coins() => FreeView.Children.Count(c => c.GetComponent<Coin>() is not null);

    public void Dispose() => T.Dispose();
}

public class FreeCreditsTests
{
    /// <summary>
    /// One second in the past, so a bonus given this time is due before the popup opens.
    /// </summary>
    private static readonly TimeSpan DUE = TimeSpan.FromSeconds(-1);

    [Fact]
    public void A_first_launch_counts_down_five_minutes_and_an_hour()
    {
        using var rig = new FreeCreditsRig();
        // Half a second leaves 4:59.5 and 59:59.5, which the labels cut down to whole seconds:
        // 00:04:59 and 00:59:59.
        rig.T.Clock.Advance(TimeSpan.FromMilliseconds(500));
        rig.Open();

        Assert.Equal("00:04:59", rig.Status("HourlyObject"));
        Assert.Equal("00:59:59", rig.Status("DailyObject"));
        Assert.False(rig.Bonus("HourlyObject").Interactable);
        Assert.False(rig.Bonus("DailyObject").Interactable);
        Assert.Equal(Number.Format(Amounts.START), rig.CreditShown);
        Assert.Equal("WATCH VIDEO &        \n     GET 25 CREDITS", rig.Popup!.Find("RwardAds")!.Children[0].GetComponent<Text>()!.Content);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_due_bonus_is_ready_as_soon_as_the_popup_shows_and_the_main_button_blinks_again(bool hourlyDue, bool dailyDue)
    {
        using var rig = new FreeCreditsRig();
        rig.BonusesIn(hourlyDue ? DUE : TimeSpan.FromMinutes(50), dailyDue ? DUE : TimeSpan.FromHours(20));
        // Paused by hand first, so the last assertion can only hold if showing the popup starts
        // the blinking again.
        rig.Game.blinkEffect!.PauseBlink();
        // Called directly with no frame after it, because the labels and buttons must be right
        // from the first moment. With the clock unmoved, 50 minutes reads exactly 00:50:00.
        rig.Game.ShowFreeCredits();

        Assert.Equal(hourlyDue, rig.Bonus("HourlyObject").Interactable);
        Assert.Equal(dailyDue, rig.Bonus("DailyObject").Interactable);
        Assert.Equal(hourlyDue ? Texts.English[Game.COLLECT_NOW] : "00:50:00", rig.Status("HourlyObject"));
        Assert.Equal(dailyDue ? Texts.English[Game.COLLECT_NOW] : "20:00:00", rig.Status("DailyObject"));
        Assert.False(rig.Game.blinkEffect.isPaused);
    }

    [Fact]
    public void A_countdown_that_reaches_its_time_while_open_makes_its_bonus_ready_at_the_next_second()
    {
        using var rig = new FreeCreditsRig();
        rig.BonusesIn(TimeSpan.FromSeconds(2), TimeSpan.FromHours(1));
        rig.Open();
        // The clock moves first and the frame follows, since the popup rereads the time while
        // frames run. One of the two seconds is left here, so the bonus must still be locked.
        rig.T.Clock.Advance(TimeSpan.FromSeconds(1));
        rig.Frames(1);
        Assert.Equal("00:00:01", rig.Status("HourlyObject"));
        Assert.False(rig.Bonus("HourlyObject").Interactable);

        // This lands on the due time itself: zero time left already counts as ready, not only a
        // time in the past.
        rig.T.Clock.Advance(TimeSpan.FromSeconds(1));
        rig.Frames(1);
        Assert.Equal(Texts.English[Game.COLLECT_NOW], rig.Status("HourlyObject"));
        Assert.True(rig.Bonus("HourlyObject").Interactable);
        // The flags follow their own bonus: the daily one has most of an hour left and stays
        // false.
        Assert.True(rig.Game.isHourly);
        Assert.False(rig.Game.isDaily);
    }

    /// <summary>
    /// Both rows start with both bonuses due and collect one. The hourly row goes from 500 to 530
    /// and is due again in 1 hour; the daily row goes from 500 to 800 and is due again in 24. The
    /// numbers 30 and 50 are the most coins allowed on screen at once.
    /// </summary>
    [Theory]
    [InlineData("HourlyObject", "hourly", Amounts.HOURLY, 1, "00:59:59", 30, Game.HOURLY_REMINDER, Game.HOURLY_TITLE)]
    [InlineData("DailyObject", "daily", Amounts.DAILY, 24, "23:59:59", 50, Game.DAILY_REMINDER, Game.DAILY_TITLE)]
    public void Collecting_pays_at_once_saves_reminds_and_counts_the_popup_up_with_a_shower(string button, string key, int reward,
        int hours, string countdown, int coins, int reminder, string title)
    {
        using var rig = new FreeCreditsRig();
        rig.BonusesIn(DUE, DUE);
        rig.Open();
        rig.T.Clock.Advance(TimeSpan.FromMilliseconds(500));
        // Taken just before the click, so the saved due time can be compared exactly with this
        // moment plus the bonus's hours.
        var now = rig.T.Clock.UtcNow;

        // Read before the click so that exactly one save can be proved: the credit and the new due
        // time must go out together.
        int saves = rig.T.Prefs.Saves;

        rig.T.Click(rig.Popup!.Find(button)!);

        long credit = Amounts.START + reward;
        Assert.Equal(credit, rig.Game._credit);
        Assert.Equal(credit, SecurityPlayerPrefs.GetLong("Credit", 0));
        Assert.Equal(saves + 1, rig.T.Prefs.Saves);
        Assert.Equal(Number.Format(credit), rig.MainCreditShown);
        // The main screen shows the new total at once, while the popup's own counter still has to
        // climb to it.
        Assert.NotEqual(Number.Format(credit), rig.CreditShown);
        Assert.Equal(Utilities.DateTimeToText(now.AddHours(hours)), SecurityPlayerPrefs.GetString(key, ""));
        Assert.False(rig.Bonus(button).Interactable);
        Assert.True(rig.Game.isRunningEffect);
        // The reminder is moved to the new time, whole seconds from now.
        var note = rig.T.Notifications.Scheduled[reminder];
        Assert.Equal((Texts.English[title], Texts.English[Game.PLAY_MESSAGE]), (note.Title, note.Text));
        Assert.Equal(rig.T.Clock.Now.AddHours(hours), note.FireTime);

        // A second click on the collected bonus pays nothing.
        rig.Bonus(button).Click();
        // The button is no longer interactable, so pressing it must leave the credit at 530 or
        // 800.
        Assert.Equal(credit, rig.Game._credit);

        int creditSounds = rig.Sounds("Sounds/credit");
        int maxCoins = 0;
        var counter = rig.Game.creditNumber_free!;
        // Steps one frame at a time instead of using CountUp, because coins come and go and their
        // peak is only seen by sampling after each frame.
        while (counter.Current < counter.Target)
        {
            rig.Frames(1);
            maxCoins = Math.Max(maxCoins, rig.Coins());
        }
        Assert.Equal(Number.Format(credit), rig.CreditShown);
        Assert.True(rig.Sounds("Sounds/credit") > creditSounds);
        Assert.False(rig.Game.isRunningEffect);
        // At least one coin must have appeared, which proves there was a shower, and the peak may
        // not pass the row's limit.
        Assert.InRange(maxCoins, 1, coins);

        // The countdown restarts for the new time and never shows days.
        rig.T.Clock.Advance(TimeSpan.FromMilliseconds(600));
        rig.Frames(1);
        Assert.Equal(countdown, rig.Status(button));
    }

    [Fact]
    public void The_main_button_stops_blinking_only_when_no_bonus_is_left()
    {
        using var rig = new FreeCreditsRig();
        rig.BonusesIn(DUE, DUE);
        rig.Open();
        rig.Game.OnHourlyCollect();
        // The daily bonus is still due after the hourly one is taken, so the button has to keep
        // blinking.
        Assert.False(rig.Game.blinkEffect!.isPaused);
        rig.Game.OnDailyCollect();
        Assert.True(rig.Game.blinkEffect.isPaused);
    }

    [Fact]
    public void Closing_during_a_count_up_shows_the_total_stops_the_shower_and_loses_the_review_chance()
    {
        // A draw of 50 is too high to bring up the review, so no prompt gets in the way, and the
        // value can be recognised in the last assertion.
        using var rig = new FreeCreditsRig(new ScriptedRandom().When(0, 100, 50));
        rig.Game._spinCount = 51;
        rig.BonusesIn(DUE, TimeSpan.FromHours(1));
        rig.Open();
        rig.Game.OnHourlyCollect();
        rig.Frames(6);
        var counter = rig.Game.creditNumber_free!;
        // Guards the setup: if six frames were enough to finish the count, the close below would
        // interrupt nothing.
        Assert.True(counter.Current < counter.Target);

        rig.T.Click(rig.Popup!.Find("Close")!);
        Assert.Equal(Amounts.START + Amounts.HOURLY, counter.Current);
        Assert.False(rig.Game.isRunningEffect);
        // Gives a count-up that wrongly survived the close plenty of frames to finish and make its
        // own draw.
        rig.Frames(120);
        Assert.Null(rig.FreeView.Find("Blackscreen"));
        // Only the draw after the interstitial: the count-up's own chance is gone with the popup.
        Assert.Equal([50], rig.PercentDraws());
    }

    [Fact]
    public void The_daily_collect_during_the_hourly_count_up_counts_on_to_the_new_total_with_one_review_chance()
    {
        using var rig = new FreeCreditsRig();
        rig.BonusesIn(DUE, DUE);
        rig.Game._spinCount = 51;
        rig.Open();
        rig.Game.OnHourlyCollect();
        rig.Frames(12);
        // Collected by a direct call while the hourly count may still be running, so the counter's
        // target moves from 530 to 830.
        rig.Game.OnDailyCollect();
        rig.CountUp();
        // The extra frames leave room for a second review draw to show up, so that the single draw
        // below means something.
        rig.Frames(12);

        Assert.Equal(Number.Format(Amounts.START + Amounts.HOURLY + Amounts.DAILY), rig.CreditShown);
        Assert.Single(rig.PercentDraws());
        Assert.False(rig.Game.isRunningEffect);
    }

    /// <summary>
    /// Draws 2 and 3 lie on either side of the limit, and 51 and 50 spins on either side of the
    /// spin count. The 50-spin row still makes its draw and only then fails, while a game with
    /// isReview set makes none at all.
    /// </summary>
    [Theory]
    // isReview, spins, draw, review shown, draws made
    [InlineData(false, 51, 2, true, 1)]
    [InlineData(false, 51, 3, false, 1)]
    [InlineData(false, 50, 0, false, 1)]
    [InlineData(true, 51, null, false, 0)]
    public void The_count_up_ends_with_a_review_chance_of_three_in_a_hundred(bool reviewed, int spins, int? draw, bool review, int draws)
    {
        var random = new ScriptedRandom();
        using var rig = new FreeCreditsRig(random);
        rig.Game.isReview = reviewed;
        rig.Game._spinCount = spins;
        rig.BonusesIn(DUE, TimeSpan.FromHours(1));
        rig.Open();
        // Scripted just before the collect whose count-up uses it; null marks the row that should
        // not draw.
        if (draw is int d) random.When(0, 100, d);
        rig.Game.OnHourlyCollect();
        rig.CountUp();
        Assert.Equal(review, rig.ReviewShown());
        Assert.Equal(draws, rig.PercentDraws().Length);
    }

    /// <summary>
    /// The review needs a draw below 5, more than 50 spins and isReview unset; failing that, the
    /// cross-promotion needs a draw below 30. In the second row 5 misses the review and 29 fetches
    /// the promotion. Unlike the count-up's chance, the review draw is made here even when isReview
    /// is set. In the last row an open count of 5 is too low for a second draw.
    /// </summary>
    [Theory]
    // isReview, spins, open count, draws, review shown, draws made, cross-promotion fetched
    [InlineData(false, 51, 6, new[] { 4 }, true, 1, false)]
    [InlineData(false, 51, 6, new[] { 5, 29 }, false, 2, true)]
    [InlineData(true, 51, 6, new[] { 0, 30 }, false, 2, false)]
    [InlineData(true, 51, 6, new[] { 0, 29 }, false, 2, true)]
    [InlineData(false, 50, 5, new[] { 0 }, false, 1, false)]
    public void Closing_without_a_video_bonus_draws_the_review_then_the_cross_promotion_chance(bool reviewed, int spins,
        int openCount, int[] script, bool review, int draws, bool fetched)
    {
        var random = new ScriptedRandom();
        using var rig = new FreeCreditsRig(random);
        rig.Game.isReview = reviewed;
        rig.Game._spinCount = spins;
        SecurityPlayerPrefs.SetInt("OpenCount", openCount);
        rig.Open();
        random.When(0, 100, script);
        // Requests made earlier are dropped, so one found after the close must come from the
        // cross-promotion.
        rig.T.Http.Requests.Clear();
        rig.T.Click(rig.Popup!.Find("Close")!);
        rig.Frames(2);

        Assert.Equal(fetched, rig.T.Http.Requests.Count > 0);
        Assert.Null(rig.Popup);
        Assert.Null(rig.FreeView.Find("Blackscreen"));
        Assert.Equal(review, rig.ReviewShown());
        // Compares values in order, so the review has to draw first and the promotion second.
        Assert.Equal(script.Take(draws), rig.PercentDraws());
    }

    [Fact]
    public void A_watched_video_is_saved_at_once_shown_only_after_COLLECT_and_skips_the_interstitial()
    {
        using var rig = new FreeCreditsRig();
        rig.T.Ads.CompleteInit();
        // Made ready up front so that closing could show it; without it, the later check that it
        // was skipped would prove nothing.
        var interstitial = rig.T.Ads.FillInterstitial();
        rig.Open();
        var video = rig.T.Ads.FillRewarded();
        rig.T.Click(rig.Popup!.Find("RwardAds")!);
        Assert.True(video.Shown);
        // Closed before its end: nothing.
        video.RaiseClosed();
        rig.Frames(2);
        Assert.Null(rig.FreeView.Find("Title"));
        Assert.Equal(Amounts.START, rig.Game._credit);

        // The first ad has been used, so a second one is needed for the attempt that earns the
        // reward.
        video = rig.T.Ads.FillRewarded();
        rig.T.Click(rig.Popup!.Find("RwardAds")!);
        int saves = rig.T.Prefs.Saves;
        video.EarnReward();
        video.RaiseClosed();
        long credit = Amounts.START + Amounts.VIDEO;
        Assert.Equal(credit, SecurityPlayerPrefs.GetLong("Credit", 0));
        Assert.Equal(saves + 1, rig.T.Prefs.Saves);
        Assert.Equal("EARNED COINS", rig.FreeView.Find("Title")!.GetComponent<Text>()!.Content);
        Assert.Equal("You've earned 25 coins.", rig.FreeView.Find("Body")!.GetComponent<Text>()!.Content);
        // Even after 30 frames both displays stay at 500, although 525 is already saved; only the
        // COLLECT press releases the new total.
        rig.Frames(30);
        Assert.Equal(Number.Format(Amounts.START), rig.CreditShown);
        Assert.Equal(Number.Format(Amounts.START), rig.MainCreditShown);

        rig.T.Click(rig.FreeView.Find("Button")!);
        Assert.Equal(Number.Format(credit), rig.MainCreditShown);
        rig.CountUp();
        Assert.Equal(Number.Format(credit), rig.CreditShown);
        Assert.Equal(credit, rig.Game._credit);

        rig.T.Click(rig.Popup!.Find("Close")!);
        Assert.Null(rig.FreeView.Find("Blackscreen"));
        Assert.False(interstitial.Shown);
        // Covers the whole test: neither the video's count-up nor the close after it may make a
        // chance draw.
        Assert.Empty(rig.PercentDraws());
    }

    [Fact]
    public void Closing_without_a_video_bonus_keeps_the_loading_layer_until_the_interstitial_ends()
    {
        using var rig = new FreeCreditsRig();
        rig.T.Ads.CompleteInit();
        var interstitial = rig.T.Ads.FillInterstitial();
        rig.Open();
        rig.T.Click(rig.Popup!.Find("Close")!);
        // The popup goes away at once, but the loading layer has to stay over the view while the
        // ad is showing.
        Assert.True(interstitial.Shown);
        Assert.Null(rig.Popup);
        Assert.Equal(Texts.English[Game.LOADING_TEXT], rig.FreeView.Find("Blackscreen")!.Find("Loading")!.GetComponent<Text>()!.Content);

        interstitial.RaiseClosed();
        rig.Frames(1);
        Assert.Null(rig.FreeView.Find("Blackscreen"));
        Assert.Single(rig.PercentDraws());
    }

    [Fact]
    public void Pressing_the_video_button_with_no_video_ready_says_so_and_changes_nothing()
    {
        using var rig = new FreeCreditsRig();
        // No rewarded ad was filled, so the press has to end in the message.
        rig.Open();
        rig.T.Click(rig.Popup!.Find("RwardAds")!);
        Assert.Equal("Not Ready", rig.FreeView.Find("Title")!.GetComponent<Text>()!.Content);
        Assert.Equal(Amounts.START, rig.Game._credit);
    }

    [Fact]
    public void A_spin_without_enough_credit_opens_the_popup_instead()
    {
        using var rig = new FreeCreditsRig();
        // Too little for a spin, so StartSpin must open the popup and leave the game not spinning,
        // with the 8 credits untouched.
        rig.Game._credit = 8;
        rig.Game.StartSpin();
        Assert.False(rig.Game.isSpinning);
        Assert.NotNull(rig.Popup);
        Assert.Equal("8", rig.CreditShown);
        Assert.False(rig.Game.isGetReward);
    }
}
