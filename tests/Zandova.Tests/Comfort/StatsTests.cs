/*
 * Checks the play record: the totals, the credit history with its chart, and the longest lucky
 * streak. The tests play whole spins on a headless host, then read the record from game fields,
 * from the statistics page or from the saved preferences. Totals are added up separately in the
 * test and compared after a restart on the same store. Older or damaged saves are imitated by
 * writing preferences before the game starts.
 */
using System.Globalization;
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Comfort;

public class StatsTests
{
    // A first spin at nine lines: no streak, seven-seven-seven on the middle row (pays 100), then the reel timing.
    private static readonly int[] SEVENS = [50, 500, 99, 8, 99, 8, 99, 4, 99, 0, 10, 5, 9];

    /// <summary>
    /// Plays one spin to its end. The check that it started matters: without it, RunUntil would
    /// return at once for a spin that was refused, and the totals would be read too early.
    /// </summary>
    private static void SpinAndSettle(TestHost t, Game game)
    {
        t.Host.PressKey(Key.Space);
        t.Host.Step(HeadlessHost.DefaultFrame);
        Assert.True(game.isSpinning, "the spin did not start");
        t.Host.RunUntil(() => !game.isSpinning, 3000, "the settlement");
    }

    /// <summary>
    /// Opens the table and moves on to the statistics in one frame, then leaves it open for checks
    /// on the chart. The table must be closed beforehand. Values come in row order: spins, staked,
    /// won, return and biggest win at 0 to 4, the longest streak at 6.
    /// </summary>
    private static string[] StatsValues(TestHost t)
    {
        t.Host.PressKey(Key.F1);
        t.Host.PressKey(Key.Right);
        t.Host.Step(HeadlessHost.DefaultFrame);
        var page = t.Host.Find("GameView")!.Children.Last(c => c.Name == "PayTable").FindPath("Popup/StatsPage")!;
        Assert.True(page.ActiveInHierarchy);
        return page.Children.Where(c => c.Name == "Row").Select(r => r.FindPath("Value")!.GetComponent<Text>()!.Content).ToArray();
    }

    [Fact]
    public void The_record_of_a_run_of_spins_adds_up_and_is_read_back_after_a_restart()
    {
        var prefs = new FakePreferenceStore();
        long staked = 0, won = 0, biggest = 0;
        var credits = new List<long>();
        using (var t = new TestHost(prefs: prefs))
        {
            var game = t.StartGame();
            t.Random.Then(SEVENS);
            for (int spin = 0; spin < 24; spin++)
            {
                // A change of lines part-way: the stake follows it.
                if (spin == 12) for (int i = 0; i < 5; i++) { t.Host.PressKey(Key.B); t.Host.Step(HeadlessHost.DefaultFrame); }
                // Worked out before the spin from the lines now in play, independently of the
                // game's own total.
                int stake = game._bet * game._payline;
                SpinAndSettle(t, game);
                staked += stake;
                won += game._win;
                biggest = Math.Max(biggest, game._win);
                credits.Add(game._credit);
            }
            // Cross-checks the test's sums against the credit itself: starting credits, less all
            // stakes, plus all wins.
            Assert.Equal(Game.CREDITS - staked + won, game._credit);
            Assert.True(biggest >= 100, "the scripted first spin wins");
        }

        using (var t = new TestHost(prefs: prefs))
        {
            var game = t.StartGame();
            Assert.Equal(24, game._statSpins);
            Assert.Equal(staked, game._statStaked);
            Assert.Equal(won, game._statWon);
            Assert.Equal(biggest, game._statBiggestWin);
            var history = new long[Game.CREDIT_HISTORY];
            // The method returns how many entries it filled, and the buffer is cut to that. The
            // order must be oldest first, as the credits were collected.
            Assert.Equal(credits, history[..game.CopyCreditHistory(history)]);

            var values = StatsValues(t);
            var c = CultureInfo.InvariantCulture;
            Assert.Equal("24", values[0]);
            Assert.Equal(staked.ToString("N0", c), values[1]);
            Assert.Equal(won.ToString("N0", c), values[2]);
            // The cast keeps the fraction that whole-number division would drop: 150 won on 200
            // staked reads 75.0 %.
            Assert.Equal(((double)won / staked * 100).ToString("F1", c) + " %", values[3]);
            Assert.Equal(biggest.ToString("N0", c), values[4]);

            // The chart draws one point per remembered credit, inside its plot, with its value axis.
            var line = t.Host.DrawList.Items.ToArray().Single(d => d.Kind == DrawKind.Polyline).Polyline!;
            Assert.Equal(24, line.Count);
            // Points are relative to the centre of the plot, so they lie within half its size
            // either way, and the first and last touch the left and right edges.
            var plot = line.Element.Size;
            Assert.All(line.Points.ToArray(), p => Assert.InRange(p.Y, -plot.Y / 2, plot.Y / 2));
            Assert.Equal(-plot.X / 2, line.Points[0].X);
            Assert.Equal(plot.X / 2, line.Points[^1].X);
            // The axis has three labels, bottom, middle and top: a range of 450 to 650 reads 450,
            // 550, 650.
            var (lo, hi) = Game.ChartRange(credits.Min(), credits.Max());
            var axis = line.Element.Parent!.Children.Where(e => e.Name == "AxisValue").Select(e => e.GetComponent<Text>()!.Content);
            Assert.Equal([lo.ToString("N0", c), ((lo + hi) / 2).ToString("N0", c), hi.ToString("N0", c)], axis);
        }
    }

    [Fact]
    public void A_save_from_before_the_record_reads_as_zeros()
    {
        using var t = new TestHost();
        SecurityPlayerPrefs.SetLong("Credit", 745);
        SecurityPlayerPrefs.SetInt("SpinCount", 30);
        SecurityPlayerPrefs.SetLong("WinAll", 900);
        var game = t.StartGame();
        Assert.Equal(745, game._credit);
        // The older spin count and win total do not feed the record. With nothing staked there is
        // no return to work out, so a dash stands in its place.
        Assert.Equal(["0", "0", "0", "-", "0", "0", "0 SPINS"], StatsValues(t));
        Assert.NotNull(t.Host.Find("ChartEmpty"));
        Assert.DoesNotContain(t.Host.DrawList.Items.ToArray(), d => d.Kind == DrawKind.Polyline);
    }

    [Theory]
    // More than the chart holds: the newest are kept, and the new spin's credit is added last.
    [InlineData(250, 200)]
    // A damaged list is dropped whole.
    [InlineData(-1, 1)]
    public void The_credit_history_keeps_the_newest_and_drops_a_damaged_list(int stored, int after)
    {
        using var t = new TestHost();
        // A negative count selects a list with an entry that is not a number. Otherwise the list
        // is 1, 2, 3 and so on, which makes each entry tell its own position.
        SecurityPlayerPrefs.SetString(Game.STAT_CREDITS,
            stored < 0 ? "500|x|480" : string.Join('|', Enumerable.Range(1, stored)));
        var game = t.StartGame();
        SpinAndSettle(t, game);
        var history = new long[Game.CREDIT_HISTORY];
        int n = game.CopyCreditHistory(history);
        Assert.Equal(after, n);
        Assert.Equal(game._credit, history[n - 1]);
        // 250 stored entries and the new credit make 251. Keeping 200 drops the first 51, so the
        // oldest one left is 52, or 250 - 200 + 2.
        if (stored > 0) Assert.Equal(stored - Game.CREDIT_HISTORY + 2, history[0]);
        // The saved text must be trimmed as well, not just the copy in memory.
        var saved = SecurityPlayerPrefs.GetString(Game.STAT_CREDITS, "").Split('|');
        Assert.Equal(after, saved.Length);
    }

    [Fact]
    public void The_longest_lucky_streak_counts_the_spins_of_one_streak_and_is_kept()
    {
        var prefs = new FakePreferenceStore();
        using (var t = new TestHost(prefs: prefs))
        {
            // Below ten credits after the stake a streak always starts.
            SecurityPlayerPrefs.SetLong("Credit", 10);
            // One line keeps the stake to a single bet, so the few credits are enough to start the
            // spin.
            SecurityPlayerPrefs.SetInt("Payline", 1);
            var game = t.StartGame();
            for (int i = 0; i < 3; i++) SpinAndSettle(t, game);
            // Had the streak ended during the three spins, the count of 3 below would not describe
            // a single streak.
            Assert.True(game._luckyTimer >= 3, "the streak is still running");
            Assert.Equal(3, game._statLongestStreak);
        }
        using (var t = new TestHost(prefs: prefs))
        {
            // A restart ends the streak; a shorter one later does not lower the record.
            SecurityPlayerPrefs.SetLong("Credit", 1);
            var game = t.StartGame();
            // One spin in the new run could count for 1 at most, so the stored record of 3 must
            // stand.
            SpinAndSettle(t, game);
            Assert.Equal(3, game._statLongestStreak);
            Assert.Equal("3 SPINS", StatsValues(t)[6]);
        }
    }
}
