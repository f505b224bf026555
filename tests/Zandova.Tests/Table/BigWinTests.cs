/*
 * Covers how a win is celebrated and what the player is told about the odds. Wins are graded by
 * their ratio to the stake, and the big-win moment is played through on a headless table with
 * scripted reel stops, so the payout is known beforehand. The common rule is that celebration is
 * only show: skipping it or turning it down must leave credit, save and timing alone. The last
 * class compares the pay table's text with the odds the game computes.
 */
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Table;

public class BigWinTests
{
    /// <summary>
    /// The thresholds are inclusive: at a stake of 9, Big starts at 90 (10 × 9) and Huge at 225 (25
    /// × 9), while 89 and 224 stay one tier lower. The jackpot flag wins over the ratio, as 5000 on
    /// a stake of 9 would otherwise be Huge. A stake of 0 gives None whatever the win.
    /// </summary>
    [Theory]
    [InlineData(9, 0, false, WinTier.None)]
    [InlineData(9, 89, false, WinTier.None)]
    [InlineData(9, 90, false, WinTier.Big)]
    [InlineData(9, 224, false, WinTier.Big)]
    [InlineData(9, 225, false, WinTier.Huge)]
    [InlineData(1, 10, false, WinTier.Big)]
    [InlineData(1, 9, false, WinTier.None)]
    [InlineData(1, 100, false, WinTier.Huge)]
    [InlineData(9, 5000, true, WinTier.Jackpot)]
    [InlineData(1, 2000, true, WinTier.Jackpot)]
    [InlineData(0, 100, false, WinTier.None)]
    public void A_win_is_big_from_10_times_the_stake_huge_from_25_and_the_jackpot_is_its_own(int stake, long win, bool jackpot, WinTier tier) =>
        Assert.Equal(tier, Game.TierOf(stake, win, jackpot));

    // The first spin: seven-seven-seven on the middle row pays 100 at nine lines, a BIG WIN.
    private static readonly int[] SEVENS = TableRig.First(8, 8, 4);

    /// <summary>What a big-win spin leaves: the frames to the settlement's save and to the machine's release, and what was saved.</summary>
    private static (int SaveFrame, int FreeFrame, long Credit, string Saved) PlayBigWin(bool skip)
    {
        // The key press is only acted on in the first step, so isSpinning is still false when the
        // loop begins; the test for frame 0 lets it in. The save count is taken before that step,
        // and its first rise marks the settlement. By then the moment must already be open and its
        // sound played once.
        using var rig = new TableRig();
        rig.Script(SEVENS);
        rig.Host.PressKey(Key.Space);
        int saves = rig.T.Prefs.Saves, frame = 0, saveFrame = -1;
        while (rig.Game.isSpinning || frame == 0)
        {
            rig.Host.Step(HeadlessHost.DefaultFrame);
            frame++;
            if (saveFrame < 0 && rig.T.Prefs.Saves > saves)
            {
                saveFrame = frame;
                var moment = rig.Game._bigWin;
                Assert.NotNull(moment);
                Assert.Equal(WinTier.Big, moment.Tier);
                Assert.Equal(1, rig.T.Audio.Count("Sounds/bigwin"));
            }
            // Any key, then a click, each a few frames into the moment.
            if (skip && saveFrame > 0 && frame == saveFrame + 5) rig.Host.PressKey(Key.G);
            // The key five frames after the save completes the count, and this click 35 frames
            // later closes the moment.
            if (skip && saveFrame > 0 && frame == saveFrame + 40) rig.Host.PointerDown(rig.Game.WIN_SIZE * 0);
            Assert.True(frame < 3000, "the spin never settled");
        }
        Assert.False(rig.Game.IsBigWinShowing);
        // Entries are sorted by key so that two runs compare equal whatever order the store lists
        // them in.
        return (saveFrame, frame, rig.Game._credit, string.Join(";", rig.T.Prefs.Entries.OrderBy(e => e.Key).Select(e => e.Key + "=" + e.Value)));
    }

    [Fact]
    public void Skipping_the_moment_changes_neither_the_credit_nor_the_save_nor_when_the_spin_settles()
    {
        var watched = PlayBigWin(skip: false);
        var skipped = PlayBigWin(skip: true);
        // The tuples compare by value, so the frame of the save, the frame of release, the credit
        // and every saved entry must match at once.
        Assert.Equal(watched, skipped);
        // 500 to start, less the stake of 9, plus the win of 100.
        Assert.Equal(591, skipped.Credit);
    }

    [Fact]
    public void A_key_jumps_the_count_to_the_whole_win_and_a_second_press_closes_the_moment()
    {
        using var rig = new TableRig();
        rig.Script(SEVENS);
        rig.Host.PressKey(Key.Space);
        rig.Host.RunUntil(() => rig.Game.IsBigWinShowing, 600, "the moment");
        rig.Host.Run(3);
        var moment = rig.Game._bigWin!;
        // After three frames the count must still be short of 100, or the jump tested next would
        // prove nothing.
        Assert.InRange(moment.Shown, 0, 99);
        rig.Host.PressKey(Key.Space);
        rig.Host.Step(HeadlessHost.DefaultFrame);
        Assert.Equal(100, moment.Shown);
        Assert.True(rig.Game.IsBigWinShowing);
        // The skip was only a skip: the spin's count-up still runs and nothing else was pressed.
        Assert.True(rig.Game.isSpinning);
        Assert.Equal(1, rig.Game._spinCount);
        // Space also starts a spin, so the spin count is checked after each press: the moment must
        // swallow the key and leave the count at 1.
        rig.Host.PressKey(Key.Enter);
        rig.Host.Run(2);
        Assert.False(rig.Game.IsBigWinShowing);
        Assert.Equal(1, rig.Game._spinCount);
    }

    [Fact]
    public void The_jackpot_has_its_own_moment_and_sound()
    {
        using var rig = new TableRig();
        rig.Script(TableRig.FirstJackpot());
        rig.Host.PressKey(Key.Space);
        rig.Host.RunUntil(() => rig.Game.IsBigWinShowing, 900, "the moment");
        Assert.Equal(WinTier.Jackpot, rig.Game._bigWin!.Tier);
        // The range leaves room for up to 100 credits on top of the 5000 prize.
        Assert.InRange(rig.Game._win, 5000, 5100);
        Assert.Equal(1, rig.T.Audio.Count("Sounds/jackpot"));
        Assert.Equal(0, rig.T.Audio.Count("Sounds/bigwin"));
    }

    [Fact]
    public void Reduced_motion_keeps_the_title_still()
    {
        using var rig = new TableRig();
        // Set before the spin, so it already holds when the moment opens; the title's scale must
        // then be exactly one in each of the 60 frames.
        rig.Game.reducedMotion = true;
        rig.Script(SEVENS);
        rig.Host.PressKey(Key.Space);
        rig.Host.RunUntil(() => rig.Game.IsBigWinShowing, 600, "the moment");
        var title = rig.Game._bigWin!.Element.Find("Title")!;
        for (int i = 0; i < 60; i++)
        {
            rig.Host.Step(HeadlessHost.DefaultFrame);
            Assert.Equal(System.Numerics.Vector2.One, title.LocalScale);
        }
    }
}

/// <summary>
/// Covers the option that withholds sound, lights and coins from a payout no larger than the stake.
/// Such a payout still leaves the player level or down: a win of 5 on a stake of 9 ends at 496 from
/// 500.
/// </summary>
public class RealWinsTests
{
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void Celebrate_only_real_wins_keeps_a_payout_at_or_below_the_stake_to_its_number(bool setting, bool beatsStake, bool celebrated)
    {
        // Picks stops that pay 10 to 89 or 1 to 9 at nine lines. Staying under 90 keeps the win
        // below the Big tier, so the big-win moment does not mix with the ordinary effects checked
        // here.
        var (a, b, c) = TableRig.StopsWhere(9, win => beatsStake ? win > 9 && win < 90 : win > 0 && win <= 9);
        using var rig = new TableRig();
        rig.Game.CelebrateOnlyRealWins = setting;
        rig.Script(TableRig.First(a, b, c));
        rig.Host.PressKey(Key.Space);
        rig.Host.Step(HeadlessHost.DefaultFrame);
        rig.UntilStopped();
        // Read once the reels have stopped, while the credit is still counting up; the later sums
        // are built on it.
        long win = rig.Game._win;
        Assert.Equal(celebrated ? 1 : 0, rig.T.Audio.Count("Sounds/win"));
        Assert.Equal(celebrated, rig.Game.isRunningEffect);
        rig.Host.Run(20);
        Assert.Equal(celebrated, rig.Game._lightImage.Any(l => l.Enabled));
        Assert.Equal(celebrated, rig.Game.gameView!.Children.Any(e => e.GetComponent<Coin>() is not null));

        // Paid and counted exactly the same either way.
        Assert.True(rig.Game.isSpinning);
        rig.Host.RunUntil(() => !rig.Game.isSpinning, 3000, "the count-up");
        Assert.Equal(500 - 9 + win, rig.Game._credit);
        Assert.Equal(Number.Format(win), rig.Game.winNumber!.Element.GetComponent<Text>()!.Content);
        // The stored credit must match the one on screen, so the option cannot touch what is
        // saved.
        Assert.Equal(500 - 9 + win, SecurityPlayerPrefs.GetLong("Credit", 0));
    }

    [Fact]
    public void The_setting_is_off_by_default_and_kept()
    {
        // Both games share one store, so the second can only learn the setting from what the first
        // wrote there.
        var prefs = new FakePreferenceStore();
        using (var rig = new TableRig(prefs))
        {
            Assert.False(rig.Game.CelebrateOnlyRealWins);
            rig.Game.CelebrateOnlyRealWins = true;
        }
        using (var rig = new TableRig(prefs)) Assert.True(rig.Game.CelebrateOnlyRealWins);
    }
}

public class BetOddsTests
{
    [Fact]
    public async Task The_pay_table_gives_the_top_prizes_odds_and_the_return_where_the_lines_are_set()
    {
        // The line count is seeded before the game starts, so the pay table describes a one-line
        // bet and matches the odds requested for 1.
        using var rig = new TableRig(before: () => SecurityPlayerPrefs.SetInt("Payline", 1));
        var odds = await Game.ExactOddsFor(1);
        // At one line only three diamonds on the middle row pay it: stop 0 on each reel, a lucky draw of 35 in 100
        // and then one stop in 26, so 1 in (26 / 0.35)^3.
        Assert.Equal(Math.Pow(0.35 / 26, 3), odds.BaseJackpotRate, 12);
        rig.Game.ShowPayTable();
        rig.Host.Run(2);
        var text = rig.Host.Find("PayPage")!.Find("Odds")!.GetComponent<Text>()!.Content.Split('\n');
        // (26 / 0.35)³ is about 409,936, the rate checked above turned into spins per prize.
        Assert.Equal("TOP PRIZE 2,000: 1 in 409,936 spins", text[0]);
        // Formatted with the invariant culture, so the expected decimal point does not depend on
        // the machine's locale.
        Assert.Equal(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Each 100 credits staked pay back {odds.BaseReturn * 100:F1} on average"), text[1]);
        Assert.Equal("These are long-run figures, not the chance of your next spin", text[2]);
        Assert.Contains("pays no money and has no purchases", rig.Host.Find("PayPage")!.Find("Entertainment")!.GetComponent<Text>()!.Content);
    }
}
