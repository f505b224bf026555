/*
 * Builds the popup, pays its three rewards into _credit and tears it down again. ShowFreeCredits
 * keeps the buttons, texts and timers in fields, which the callbacks use later and closing sets
 * back to null, so callbacks check them first. A timer's end raises isHourly or isDaily and frees
 * its button; a collect goes through CollectBonus, which lowers the flag and restarts the timer.
 * The video takes its own path: OnVideoDone pays and saves, then OnRewardCollect merely updates
 * the counters. Closing destroys the panel at once, but the dim layer may wait for the
 * interstitial's callback.
 */
using System.Globalization;
using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

// The free-credits popup: the hourly and daily bonuses with their countdowns, and the video bonus.
public partial class Game
{
    public const string COLLECT_NOW = "Free.CollectNow";
    public const string COUNTDOWN_FORMAT = @"hh\:mm\:ss";
    public const int HOURLY_REMINDER = 101;
    public const int DAILY_REMINDER = 102;

    private static readonly Vector2 FREE_POPUP_SIZE = new(540, 600);
    private static readonly Vector2 BONUS_BUTTON_SIZE = new(480, 100);
    private static readonly Vector2 BONUS_LABEL_SIZE = new(400, 60);

    // Only the loading layer outlives the popup, until the interstitial after closing has ended.
    internal Element? _freePopup;
    internal Element? _freeBg;
    internal RewardedAdsScript? _rewardedAds;
    internal Button? _hourlyButton;
    internal Button? _dailyButton;
    internal Text? _hourlyText;
    internal Text? _dailyText;
    internal Timer? _hourlyTimer;
    internal Timer? _dailyTimer;
    /// <summary>
    /// Made on the first pay and reused, since turning the method into an Action creates a new
    /// object each time.
    /// </summary>
    private Action? _bonusCountUpDone;

    public void ShowFreeCredits()
    {
        var bg = CreateDimLayer(freeView!, "Blackscreen");
        CreateLoadingLabel(bg);
        var popup = CreatePopupPanel(bg, FREE_POPUP_SIZE);
        _freeBg = bg;
        _freePopup = popup;

        CreatePopupClose(popup, new Vector2(270, 300), OnCloseFreeCredits);
        if (DrawsArtCaptions)
            CreatePopupLabel(popup, "Title", BOLD_FONT, T["Art.FreeCredits"], 46, TITLE_COLOR, new Vector2(440, 70), new Vector2(0, 240), LABEL_OUTLINE);
        else
            Attach(CreateImage("", "Images/txt_freecredits", Vector2.Zero, Color.White, ImageType.Simple), popup, new Vector2(0, 240));

        var display = Attach(CreateImage("", "Images/number_bg", new Vector2(480, 60), Color.White, ImageType.Sliced), popup, new Vector2(0, 150));
        var digits = new Vector2(440, 60);
        // Same font, size, box and alignment as the credit below, so the digits line up with the
        // ghost ones.
        CreatePopupLabel(display, "CreditShadow", NUMBER_FONT, "888,888,888", 45, GHOST_COLOR, digits, new Vector2(0, 3), null, TextAnchor.MiddleRight);
        var credit = CreatePopupLabel(display, "Credit", NUMBER_FONT, Number.Format(_credit), 45, NUMBER_COLOR, digits, new Vector2(0, 3),
            NUMBER_OUTLINE, TextAnchor.MiddleRight);
        creditNumber_free = credit.Element.AddComponent<Number>();
        creditNumber_free.SetNumber(_credit);
        CreatePopupLabel(display, "CreditLabel", COMMON_FONT, T["Free.Credit"], 30, Color.White, digits, Vector2.Zero, LABEL_OUTLINE, TextAnchor.MiddleLeft);

        var hourly = BonusButton(popup, "HourlyObject", new Vector2(0, 50), T["Free.Hourly"], isHourly ? T[COLLECT_NOW] : "00:00:00");
        var daily = BonusButton(popup, "DailyObject", new Vector2(0, -70), T["Free.Daily"], isDaily ? T[COLLECT_NOW] : "00:12:12");

        var video = CreatePopupButton(popup, "RwardAds", "Images/bt_green", new Vector2(480, 110), new Vector2(0, -195), null, "Images/bt_gray");
        CreatePopupLabel(video, "", COMMON_FONT,
            T.Count("Free.Video", AD_REWARD),
            35, Color.White, new Vector2(400, 100), Vector2.Zero, LABEL_OUTLINE, TextAnchor.MiddleCenter, 0.9f);

        (_hourlyButton, _hourlyText) = hourly;
        // The button and text fields are set before the timer is wired, so OnHourlyReady finds
        // this popup's controls whenever it runs.
        _hourlyTimer = WireBonus(hourly, isHourly, OnHourlyCollect, _hourlyDate, OnHourlyReady);
        (_dailyButton, _dailyText) = daily;
        _dailyTimer = WireBonus(daily, isDaily, OnDailyCollect, _dailyDate, OnDailyReady);

        _rewardedAds = video.AddComponent<RewardedAdsScript>();
        // Loading starts as the popup opens; a press before it has finished gets the "not ready"
        // alert from OnVideoPress.
        _rewardedAds.LoadAd();
        video.GetComponent<Button>()!.AddListener(OnVideoPress);
    }

    /// <summary>A bonus button pressable when its bonus is due, and the countdown to it in its status line.</summary>
    private static Timer WireBonus((Button Button, Text Status) bonus, bool due, Action collect, DateTime date, Action ready)
    {
        bonus.Button.Interactable = due;
        bonus.Button.AddListener(collect);
        var timer = bonus.Button.Element.AddComponent<Timer>();
        timer.SetTimer(date, bonus.Status, ready, "", COUNTDOWN_FORMAT);
        return timer;
    }

    /// <summary>
    /// Returns just the status text beside the button, because the caption does not change while
    /// the popup is open.
    /// </summary>
    private (Button Button, Text Status) BonusButton(Element popup, string name, Vector2 position, string caption, string status)
    {
        var button = CreatePopupButton(popup, name, "Images/bt_blue", BONUS_BUTTON_SIZE, position, null, "Images/bt_gray");
        CreatePopupLabel(button, "", COMMON_FONT, caption, 27, Color.White, BONUS_LABEL_SIZE, new Vector2(0, 22), LABEL_OUTLINE);
        var text = CreatePopupLabel(button, "", COMMON_FONT, status, 40, Color.White, BONUS_LABEL_SIZE, new Vector2(0, -12), LABEL_OUTLINE);
        return (button.GetComponent<Button>()!, text);
    }

    /// <summary>
    /// May run with the popup closed: the flag still rises and the blink resumes, while the null
    /// checks skip the cleared controls. The next ShowFreeCredits then reads the flag and builds
    /// the button pressable.
    /// </summary>
    internal void OnHourlyReady()
    {
        isHourly = true;
        if (_hourlyText is not null) _hourlyText.Content = T[COLLECT_NOW];
        if (_hourlyButton is not null) _hourlyButton.Interactable = isHourly;
        blinkEffect?.ResumeBlick();
    }

    internal void OnDailyReady()
    {
        isDaily = true;
        if (_dailyText is not null) _dailyText.Content = T[COLLECT_NOW];
        if (_dailyButton is not null) _dailyButton.Interactable = isDaily;
        blinkEffect?.ResumeBlick();
    }

    /// <summary>
    /// The flag is the guard against a second pay: CollectBonus lowers it through the ref, so
    /// another call returns here until OnHourlyReady raises it again.
    /// </summary>
    public void OnHourlyCollect()
    {
        if (!isHourly) return;
        CollectBonus(HOURLY_BONUS, ref isHourly, ref _hourlyDate, _hourlyButton, _hourlyTimer);
    }

    public void OnDailyCollect()
    {
        if (!isDaily) return;
        CollectBonus(DAILY_BONUS, ref isDaily, ref _dailyDate, _dailyButton, _dailyTimer);
    }

    /// <summary>What tells the two bonuses apart: the stored key, how far on a collect moves it, the pay, the
    /// coins of its shower and its reminder.</summary>
    private sealed record Bonus(string Key, TimeSpan Period, int Reward, int Coins, int Reminder, string Title);

    private static readonly Bonus HOURLY_BONUS = new("hourly", TimeSpan.FromHours(1), HOURLY_REWARD, 30, HOURLY_REMINDER, HOURLY_TITLE);
    private static readonly Bonus DAILY_BONUS = new("daily", TimeSpan.FromDays(1), DAILY_REWARD, 50, DAILY_REMINDER, DAILY_TITLE);

    /// <summary>The steps both bonuses share: the next time one period from now and the pay, saved at once as a
    /// settled spin is; then the shower and the reminder.</summary>
    private void CollectBonus(Bonus bonus, ref bool ready, ref DateTime date, Button? button, Timer? timer)
    {
        PlaySound(buttonSound, 0);
        var now = Host.Services.Clock.UtcNow;
        // Counted from the collect, not from when the bonus fell due: an hourly bonus due at 10:00
        // and collected at 10:20 is next due at 11:20.
        date = now + bonus.Period;
        SecurityPlayerPrefs.SetString(bonus.Key, Utilities.DateTimeToText(date));
        PayBonus(bonus.Reward);
        // Comes after both the new date and the credit are set, so one save covers the two.
        SecurityPlayerPrefs.Save();
        ready = false;
        if (button is not null) button.Interactable = false;
        timer?.Reset(date);
        StartBonusShower(bonus.Coins);
        // Uses the same now that date was made from, so the span is exactly the period, one hour
        // or one day.
        SendNotification(bonus.Reminder, WholeSecondsUntil(date, now), T[bonus.Title], T[PLAY_MESSAGE]);
        // ready refers to isHourly or isDaily itself, so this test already sees the flag lowered
        // above. With the other bonus still due, the blink goes on.
        if (!isHourly && !isDaily) blinkEffect?.PauseBlink();
    }

    // The credit and the main counter change at once; the popup's counter counts up to it.
    private void PayBonus(int amount)
    {
        // The full amount is in _credit before the count-up starts, so the animation is display
        // only and closing midway loses no pay.
        _credit = Utilities.AddSaturated(_credit, amount);
        creditNumber_main?.SetNumber(_credit);
        _bonusCountUpDone ??= OnBonusCountUpDone;
        _creditTick ??= OnCreditTick;
        creditNumber_free?.SetNumberWithAnimation(_credit, _bonusCountUpDone, _creditTick);
        // Sets the value without saving; CollectBonus saves right after this method returns.
        SecurityPlayerPrefs.SetLong("Credit", _credit);
    }

    /// <summary>
    /// Raises isRunningEffect, which OnBonusCountUpDone lowers when the popup's counter arrives, or
    /// OnCloseFreeCredits if the popup closes first.
    /// </summary>
    private void StartBonusShower(int coins)
    {
        isRunningEffect = true;
        StartSequence(ShowCoins(freeView!, coins, 0));
    }

    internal void OnBonusCountUpDone()
    {
        isRunningEffect = false;
        // Needs no review so far, a draw of 0, 1 or 2, and at least 51 spins. ShowReview is called
        // either way and gets the outcome as its argument.
        ShowReview(!isReview && _random.Range(0, 100) <= 2 && _spinCount > 50);
    }

    public void OnVideoPress()
    {
        PlaySound(buttonSound, 0);
        if (_rewardedAds is { IsDestroyed: false, IsLoaded: true }) _rewardedAds.ShowAd(OnVideoDone);
        else ShowAlert(freeView!, T["Free.NotReadyTitle"], T["Free.NotReadyBody"], T["Popup.OK"], null);
    }

    /// <summary>
    /// An unfinished video pays nothing. A finished one is paid and saved before the alert, so the
    /// reward does not depend on the alert's button; isGetReward makes the close skip the
    /// interstitial.
    /// </summary>
    internal void OnVideoDone(bool complete)
    {
        if (!complete) return;
        PlaySound(creditSound, 0.1f);
        _credit = Utilities.AddSaturated(_credit, AD_REWARD);
        SecurityPlayerPrefs.SetLong("Credit", _credit);
        SecurityPlayerPrefs.Save();
        isGetReward = true;
        ShowAlert(freeView!, T["Free.EarnedTitle"], T.Count("Free.EarnedBody", AD_REWARD), T["Free.Collect"], OnRewardCollect);
    }

    /// <summary>
    /// Adds nothing, as _credit already holds the reward. No end callback is passed because no coin
    /// shower was started here.
    /// </summary>
    internal void OnRewardCollect()
    {
        creditNumber_main?.SetNumber(_credit);
        _creditTick ??= OnCreditTick;
        creditNumber_free?.SetNumberWithAnimation(_credit, null, _creditTick);
    }

    public void OnCloseFreeCredits()
    {
        PlaySound(buttonSound, 0);
        creditNumber_free?.SetNumber(_credit);
        // Lowered here too, so the flag does not hang on the end callback of a counter that is
        // about to be destroyed.
        isRunningEffect = false;
        _freePopup?.Destroy();
        _freePopup = null;
        _rewardedAds = null;
        _hourlyButton = _dailyButton = null;
        _hourlyText = _dailyText = null;
        _hourlyTimer = _dailyTimer = null;
        if (isGetReward)
        {
            _freeBg?.Destroy();
            _freeBg = null;
            return;
        }
        // The callback gets this layer as a local, so it destroys the right one even if _freeBg
        // has changed by then.
        var bg = _freeBg;
        ShowInterstitial(() => AfterFreeCreditsInterstitial(bg));
    }

    internal void AfterFreeCreditsInterstitial(Element? bg)
    {
        int r = _random.Range(0, 100);
        // A draw of 0 to 4 passes. If the review is not shown, the banner gets its own draw,
        // passing on 0 to 29, from the sixth counted opening on.
        bool review = r <= 4 && !isReview && _spinCount > 50;
        int openCount = SecurityPlayerPrefs.GetCount("OpenCount", 0);
        if (review) ShowReview(true);
        else if (openCount > 5 && _random.Range(0, 100) < 30) StartSequence(WWWBannerInfo());
        bg?.Destroy();
        // Cleared only while it still points to the destroyed layer, so a newer popup's layer
        // stays in the field.
        if (_freeBg == bg) _freeBg = null;
    }
}
