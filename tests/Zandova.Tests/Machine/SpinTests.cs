using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Bonuses;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Machine;

public class SpinTests
{
    private const double FRAME = 1.0 / 60;

    // A first spin with nine lines and 500 credits: no streak (early-game and low-credit draws fail),
    // then the three stop draws with their lucky rolls, the nudge roll, the reel loop, reel 1's delay
    // (10 cells: 0.30 s) and the two chain extras. Later draws (coins, the review roll) are left to chance.
    private static int[] Draws(int stop1, int stop2, int stop3, int delay = 10, int extra1 = 5, int extra2 = 9) =>
        [50, 500, 99, stop1, 99, stop2, 99, stop3, 99, 0, delay, extra1, extra2];

    // Middle row seven, seven, seven: line 1 pays 100.
    private static readonly int[] WIN = Draws(8, 8, 4);
    // Nothing on any of the nine lines.
    private static readonly int[] LOSS = Draws(8, 11, 4);

    private sealed class Rig : IDisposable
    {
        public readonly TestHost T = new();
        public readonly Game Game;

        public Rig(Action? before = null)
        {
            before?.Invoke();
            Game = T.StartGame();
        }

        public Element Spin => GameViewTests.At(T, "-/Machine/Spin");
        public Element BetMax => GameViewTests.At(T, "-/Machine/Bet[0]");
        public Element BetOne => GameViewTests.At(T, "-/Machine/Bet[1]");

        public bool AllStopped => Game._reelStatus.All(s => s == 0);

        public void Script(int[] draws) => T.Random.Then(draws);

        /// <summary>Steps until the third reel has stopped.</summary>
        public void UntilStopped() => T.Host.RunUntil(() => AllStopped, 600, "the reels' stop");

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(10, 5, 9)]
    [InlineData(19, 9, 5)]
    public void The_reels_start_and_are_stopped_one_after_another(int delay, int extra1, int extra2)
    {
        using var rig = new Rig();
        rig.Script(Draws(8, 8, 4, delay, extra1, extra2));
        rig.T.Click(rig.Spin);
        double press = rig.T.Host.Time.Time;

        var reels = rig.Game._reelList;
        var started = new double?[3];
        var ordered = new double?[3];
        var gaps = new int[3];
        var stopped = new double?[3];
        void Look()
        {
            double now = rig.T.Host.Time.Time - press;
            for (int i = 0; i < 3; i++)
            {
                var r = reels[i];
                if (started[i] is null && r.isSpinning) started[i] = now;
                if (ordered[i] is null && r.stop_at >= 0)
                {
                    ordered[i] = now;
                    gaps[i] = (r.stop_at - r.Items[2].GetIndex() + 26) % 26;
                }
                if (started[i] is not null && stopped[i] is null && !r.isSpinning) stopped[i] = now;
            }
        }
        Look();
        while (stopped.Any(s => s is null))
        {
            rig.T.Host.Step(HeadlessHost.DefaultFrame);
            Look();
            Assert.True(rig.T.Host.Time.Time - press < 10, "the spin never ended");
        }

        // A wait ends at the first frame whose time has reached it, so each moment is seen within a frame.
        static void Near(double expected, double? seen) => Assert.InRange(seen!.Value, expected - 1e-6, expected + FRAME + 1e-6);
        Near(0, started[0]);
        Near(0.2, started[1]);
        Near(0.4, started[2]);
        Near(delay * 0.03, ordered[0]);
        Near(ordered[0]!.Value + (gaps[0] + extra1) * 0.03, ordered[1]);
        Near(ordered[1]!.Value + (gaps[1] + extra2) * 0.03, ordered[2]);
        Assert.Contains((10, 20, delay), rig.T.Random.IntDraws);
        Assert.Equal(2, rig.T.Random.IntDraws.Count(d => d.Min == 5 && d.Max == 10));

        int[] stops = [8, 8, 4];
        for (int i = 0; i < 3; i++) Assert.Equal(stops[i], reels[i].Items[2].GetIndex());
        Assert.Equal(3, rig.T.Audio.Count("Sounds/stop"));
        Assert.Contains(rig.T.Audio.Played, p => p.Clip == "Sounds/reel_0" && p.Kind == "play");
        Assert.Equal("stop", rig.T.Audio.Played.Last(p => p.Source == 1).Kind);
    }

    [Fact]
    public void A_win_is_paid_saved_and_counted_up_while_the_buttons_stay_locked()
    {
        using var rig = new Rig();
        int savesBefore = rig.T.Prefs.Saves;
        rig.Script(WIN);
        rig.T.Click(rig.Spin);
        Assert.Equal(491, rig.Game._credit);
        Assert.Equal("491", rig.Game.creditNumber_main!.Element.GetComponent<Text>()!.Content);

        // Spinning: every button of the spin is refused.
        rig.T.Click(rig.Spin);
        rig.T.Click(rig.BetMax);
        rig.T.Click(rig.BetOne);
        Assert.Equal(1, rig.Game._spinCount);
        Assert.Equal(9, rig.Game._payline);
        Assert.Equal(491, rig.Game._credit);

        rig.UntilStopped();
        Assert.Equal(100, rig.Game._win);
        Assert.Equal(591, rig.Game._credit);
        Assert.Equal(1, rig.T.Audio.Count("Sounds/win"));
        Assert.True(rig.Game.isRunningEffect);
        Assert.Equal(591, SecurityPlayerPrefs.GetLong("Credit", 0));
        Assert.Equal(100, SecurityPlayerPrefs.GetLong("WinAll", 0));
        Assert.Equal(1, SecurityPlayerPrefs.GetInt("SpinCount", 0));
        Assert.Equal(1, SecurityPlayerPrefs.GetInt("Bet", 0));
        Assert.Equal("8|8|4", SecurityPlayerPrefs.GetString("Reel", ""));
        Assert.Equal(savesBefore + 1, rig.T.Prefs.Saves);

        // Counting up: still locked.
        Assert.True(rig.Game.isSpinning);
        rig.T.Click(rig.Spin);
        rig.T.Click(rig.BetOne);
        Assert.Equal(1, rig.Game._spinCount);
        Assert.Equal(9, rig.Game._payline);

        int frames = rig.T.Host.RunUntil(() => !rig.Game.isSpinning, 600, "the count-up's end");
        // 491 to 591 is 66 steps of six frames.
        Assert.InRange(frames, 66 * 6 - 12, 66 * 6);
        Assert.Equal("591", rig.Game.creditNumber_main.Element.GetComponent<Text>()!.Content);
        Assert.Equal("100", rig.Game.winNumber!.Element.GetComponent<Text>()!.Content);
        Assert.Equal(66, rig.T.Audio.Count("Sounds/credit"));

        rig.T.Click(rig.BetOne);
        Assert.Equal(1, rig.Game._payline);
        Assert.Equal(1, SecurityPlayerPrefs.GetInt("Payline", 0));
    }

    [Fact]
    public void A_loss_ends_at_the_third_stop_and_still_saves()
    {
        using var rig = new Rig(() => SecurityPlayerPrefs.SetInt("SpinCount", 41));
        int savesBefore = rig.T.Prefs.Saves;
        rig.Script(LOSS);
        rig.T.Click(rig.Spin);
        rig.T.Host.RunUntil(() => rig.Game._reelStatus[2] == 0 && rig.Game._reelStatus[0] == 0 && rig.Game._reelStatus[1] == 0, 600);
        Assert.False(rig.Game.isSpinning);
        Assert.False(rig.Game.isRunningEffect);
        Assert.Equal(0, rig.Game._win);
        Assert.Equal(0, rig.T.Audio.Count("Sounds/win"));
        Assert.Equal(0, rig.T.Audio.Count("Sounds/credit"));
        Assert.Equal(491, SecurityPlayerPrefs.GetLong("Credit", 0));
        Assert.Equal(0, SecurityPlayerPrefs.GetLong("WinAll", -1));
        Assert.Equal(42, SecurityPlayerPrefs.GetInt("SpinCount", 0));
        Assert.Equal("8|11|4", SecurityPlayerPrefs.GetString("Reel", ""));
        Assert.Equal(savesBefore + 1, rig.T.Prefs.Saves);
        Assert.Equal("0", rig.Game.winNumber!.Element.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Too_few_credits_take_nothing_until_fewer_lines_are_played()
    {
        using var rig = new Rig(() => SecurityPlayerPrefs.SetLong("Credit", 5));
        int savesBefore = rig.T.Prefs.Saves;
        rig.T.Click(rig.Spin);
        Assert.False(rig.Game.isSpinning);
        Assert.Equal(5, rig.Game._credit);
        Assert.Equal(0, rig.Game._spinCount);
        Assert.All(rig.Game._reelList, r => Assert.False(r.isSpinning));
        rig.T.Host.Run(120);
        Assert.Equal(savesBefore, rig.T.Prefs.Saves);
        // The free-credits popup opens instead; closing it hands the machine back.
        rig.T.Click(rig.Game.freeView!.Find("Close")!);

        // Bet max sets nine lines and saves them before it finds the credit short.
        rig.T.Click(rig.BetOne);
        rig.T.Click(rig.BetMax);
        Assert.Equal(9, SecurityPlayerPrefs.GetInt("Payline", 0));
        Assert.Equal(5, rig.Game._credit);
        Assert.False(rig.Game.isSpinning);
        rig.T.Click(rig.Game.freeView!.Find("Close")!);

        rig.T.Click(rig.BetOne);
        Assert.Equal(1, rig.Game._payline);
        rig.T.Click(rig.Spin);
        Assert.True(rig.Game.isSpinning);
        Assert.Equal(4, rig.Game._credit);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_signed_in_win_reports_the_lifetime_score_and_its_achievements(bool signedIn, bool win)
    {
        using var rig = new Rig(() => SecurityPlayerPrefs.SetLong("WinAll", 1000));
        rig.T.GameServices.IsSignedIn = signedIn;
        rig.T.GameServices.Scores.Clear();
        rig.Script(win ? WIN : LOSS);
        rig.T.Click(rig.Spin);
        rig.UntilStopped();
        if (signedIn && win)
        {
            Assert.Equal([(1100L, GPGames.leaderboard_total_winnings)], rig.T.GameServices.Scores);
            Assert.Equal([(GPGames.achievement_seven, 1.0)], rig.T.GameServices.Progress);
        }
        else
        {
            Assert.Empty(rig.T.GameServices.Scores);
            Assert.Empty(rig.T.GameServices.Progress);
        }
        Assert.Equal(win ? 1100 : 1000, SecurityPlayerPrefs.GetLong("WinAll", 0));
    }

    [Theory]
    // Lines played, reel 1's lucky stop, reel 2's lucky stop, whether the third reel is held back.
    [InlineData(1, 0, 0, true)]    // diamonds on the middle row of reels 1 and 2: line 1 is open
    [InlineData(1, 25, 0, false)]  // reel 1's diamond on the top row: line 1 cannot make it
    [InlineData(9, 25, 0, true)]   // ... but line 9 (top, middle, top) can
    [InlineData(9, 25, 1, false)]  // reel 2's diamond on the bottom row: no line joins it to reel 1's top row
    [InlineData(9, 8, 0, false)]   // no diamond on reel 1
    public void The_third_reel_is_held_back_only_while_a_jackpot_is_open(int lines, int stop1, int stop2, bool held)
    {
        using var rig = new Rig(() => SecurityPlayerPrefs.SetInt("Payline", lines));
        int hold = held ? 25 : 7;
        rig.Script([50, 500, 0, stop1, 0, stop2, 99, 8, 99, 0, 10, 5, hold]);
        rig.T.Click(rig.Spin);
        rig.T.Host.RunUntil(() => rig.Game._reelList[2].stop_at >= 0, 300, "reel 3's stop order");
        var last = rig.T.Random.IntDraws[^1];
        Assert.Equal(hold, last.Value);
        Assert.Equal(held ? (22, 32) : (5, 10), (last.Min, last.Max));
        Assert.Equal(held, rig.Game.IsJackpotOpen());
    }

    [Fact]
    public void A_counter_set_at_once_during_the_count_up_still_releases_the_machine()
    {
        using var rig = new Rig();
        rig.Script(WIN);
        rig.T.Click(rig.Spin);
        rig.UntilStopped();
        rig.T.Host.Run(30);
        Assert.True(rig.Game.isSpinning);
        // As an hourly bonus collected during the count-up does.
        rig.Game._credit += Amounts.HOURLY;
        rig.Game.creditNumber_main!.SetNumber(rig.Game._credit);
        rig.T.Host.Step(HeadlessHost.DefaultFrame);
        Assert.False(rig.Game.isSpinning);
        rig.T.Click(rig.BetOne);
        Assert.Equal(1, rig.Game._payline);
    }
}
