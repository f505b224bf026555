using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;

namespace Zandova.Desktop.Cli;

/// <summary>
/// What autoplay does when the credit can no longer pay the stake, as a patient player would: the spin opens
/// the free-credits popup; every due bonus is collected, else a rewarded video is watched when one is ready,
/// else game time runs on until the next bonus comes due. The popup is then closed and play goes on.
/// </summary>
internal sealed class AutoplayFreeCredits(HeadlessHost host, Game game, AutoplayFreeCredits.GameTimeClock clock)
{
    private const int MAX_UI_FRAMES = 120 * 60;
    // A wait for a bonus is followed by its collect; this many rounds in a row without a credit more is a stuck game.
    private const int MAX_IDLE_ROUNDS = 4;

    public int BonusesCollected { get; private set; }
    public long BonusCredits { get; private set; }
    public int VideosWatched { get; private set; }

    /// <summary>
    /// The clock of an autoplay run: the moment it started plus the game time played since, plus the time
    /// skipped while waiting for a bonus (nothing moves on the screen then, so there is nothing to step).
    /// </summary>
    public sealed class GameTimeClock(DateTime startUtc) : IClock
    {
        private long _skipped;
        public Host? Host { get; set; }
        public DateTime UtcNow => startUtc.AddTicks((Host?.Time.Ticks ?? 0) + _skipped);
        public DateTime Now => UtcNow.ToLocalTime();
        /// <summary>Game time played and waited, in seconds.</summary>
        public double Elapsed => ((Host?.Time.Ticks ?? 0) + _skipped) / (double)TimeSpan.TicksPerSecond;
        public void Skip(TimeSpan by) => _skipped += Math.Max(0, by.Ticks);
    }

    /// <summary>Presses spin with too little credit and tops the credit up; returns when the popup has closed.</summary>
    public void TopUp(int stake)
    {
        game._spinButton?.GetComponent<Button>()?.Click();
        if (game._freePopup is null) throw new TimeoutException("a spin without enough credit did not open the free credits");

        bool videoFailed = false;
        int idle = 0;
        long last = game._credit;
        while (game._credit < stake)
        {
            if (game._credit > last) idle = 0;
            else if (++idle > MAX_IDLE_ROUNDS)
                throw new TimeoutException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"the free credits do not raise the credit of {game._credit} towards the stake of {stake}; autoplay stops"));
            last = game._credit;
            if (CollectDueBonuses()) continue;
            if (!videoFailed && WatchVideo()) continue;
            videoFailed |= VideoReady;
            WaitForBonus(videoFailed);
        }

        var counter = game.creditNumber_free;
        if (counter is not null) host.RunUntil(() => counter.Current >= counter.Target, MAX_UI_FRAMES, "the free credits' count-up");
        game.OnCloseFreeCredits();
        var bg = game._freeBg;
        if (bg is not null) host.RunUntil(() => bg.IsDestroyed, MAX_UI_FRAMES, "the free credits to close");
        host.Step(HeadlessHost.DefaultFrame);
    }

    /// <summary>Skips to the next bonus time, then steps until its countdown (refreshed once a second) finds it.</summary>
    private void WaitForBonus(bool videoFailed)
    {
        var next = game._hourlyDate < game._dailyDate ? game._hourlyDate : game._dailyDate;
        clock.Skip(next - clock.UtcNow);
        host.RunUntil(() => game.isHourly || game.isDaily || (!videoFailed && VideoReady), 2 * 60, "the next free-credits bonus");
    }

    private bool VideoReady => game._rewardedAds is { IsDestroyed: false, IsLoaded: true };

    private bool CollectDueBonuses()
    {
        bool any = false;
        if (game.isHourly && game._hourlyButton is { Interactable: true } hourly)
        {
            hourly.Click();
            Count(Game.HOURLY_REWARD);
            any = true;
        }
        if (game.isDaily && game._dailyButton is { Interactable: true } daily)
        {
            daily.Click();
            Count(Game.DAILY_REWARD);
            any = true;
        }
        return any;
    }

    private void Count(int credits)
    {
        BonusesCollected++;
        BonusCredits += credits;
    }

    /// <summary>Watches a ready video to its end and collects its coins; false when none was ready or it paid nothing.</summary>
    private bool WatchVideo()
    {
        if (!VideoReady) return false;
        long before = game._credit;
        game._rewardedAds!.Element.GetComponent<Button>()!.Click();
        // The video may take a frame to appear; it has ended once the overlay is empty again.
        for (int frame = 0; game._credit == before && (frame < 2 || VideoShowing()); frame++)
        {
            if (frame >= MAX_UI_FRAMES) throw new TimeoutException("the rewarded video did not end");
            host.Step(HeadlessHost.DefaultFrame);
        }
        if (game._credit == before) return false;
        var collect = EarnedCoinsButton() ?? throw new TimeoutException("no \"EARNED COINS\" alert after the video");
        collect.Click();
        VideosWatched++;
        return true;
    }

    // A video shows over everything on the host's overlay until it has ended.
    private bool VideoShowing() => host.Overlay.Children.Count > 0;

    private Button? EarnedCoinsButton()
    {
        var layers = game.freeView!.Children;
        for (int i = layers.Count - 1; i >= 0; i--)
            if (layers[i].Find("Title")?.GetComponent<Text>()?.Content == "EARNED COINS")
                return layers[i].Find("Button")?.GetComponent<Button>();
        return null;
    }
}
