/*
 * Checks the list of recent spins from three sides: the in-memory history with its text encoding,
 * the page inside the game, and the command that prints saved spins. The page test plays scripted
 * spins in one TableRig, disposes it and opens a second on the same preference store, so what it
 * reads has been through saving and loading. The command test does the same through a real folder,
 * then replays the stops of each listed spin through the rules to confirm its win.
 */
using System.Text.Json;
using Zandova.Desktop.Cli;
using Zandova.Desktop.Platform;
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Table;

public class LastSpinsTests
{
    /// <summary>
    /// Builds a record from n alone, so an equal one can be made again for comparison: Spin(5) lies
    /// five seconds after the base time, on 1 + 5 % 9 = 6 lines, with a win of 25. The remainders
    /// keep lines within 1 to 9 and stops within 0 to 25.
    /// </summary>
    private static SpinRecord Spin(int n, bool streak = false) =>
        new(new DateTime(2026, 12, 24, 20, 0, 0, DateTimeKind.Utc).AddSeconds(n), 1 + n % 9, 1, n % 26, (n * 7) % 26, (n * 11) % 26, n * 5, streak);

    [Fact]
    public void The_list_keeps_the_newest_100_and_reads_back_what_it_wrote()
    {
        var history = new SpinHistory();
        // 105 adds exceed the limit by five, so n = 0 to 4 drop out: index 0 holds n = 104 and
        // index 99 holds n = 5.
        for (int n = 0; n < 105; n++) history.Add(Spin(n, streak: n % 4 == 0));
        Assert.Equal(SpinHistory.CAPACITY, history.Count);
        Assert.Equal(Spin(104, streak: true), history[0]);
        Assert.Equal(Spin(5), history[99]);

        var back = SpinHistory.Decode(history.Encode());
        Assert.Equal(Enumerable.Range(0, 100).Select(i => history[i]), Enumerable.Range(0, back.Count).Select(i => back[i]));
        // About 25 characters a spin.
        Assert.InRange(history.Encode().Length, 1500, 3000);
    }

    /// <summary>
    /// In the long string the first and last entries count. The second has a stop of 26, one past
    /// the highest, and the third plays 10 lines where 9 is the limit. A bad entry does not take
    /// its neighbours with it, and the trailing s is accepted.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("garbage", 0)]
    [InlineData("1766606400,9,1,8.8.4,100;1766606399,9,1,8.8.26,0;1766606398,10,1,1.2.3,0;1766606397,9,1,1.2.3,0,s", 2)]
    public void Damaged_or_missing_entries_are_left_out(string stored, int count) =>
        Assert.Equal(count, SpinHistory.Decode(stored).Count);

    // The first spin of a new game: seven-seven-seven on the middle row, then spins of 1,000 credits or more.
    private static readonly int[] SEVENS = TableRig.First(8, 8, 4);

    [Fact]
    public void A_scripted_run_is_listed_newest_first_and_a_restart_shows_the_same_list()
    {
        var prefs = new FakePreferenceStore();
        var expected = new List<(int Lines, long Win)>();
        using (var rig = new TableRig(prefs))
        {
            Assert.Equal(0, rig.Game._spinHistory.Count);
            rig.Script(SEVENS);
            for (int spin = 0; spin < 12; spin++)
            {
                if (spin == 6) { rig.Host.PressKey(Key.B); rig.Host.Step(HeadlessHost.DefaultFrame); }
                rig.SpinAndSettle();
                // Seven seconds between spins keep their times apart, which the strict comparison
                // after the restart needs.
                rig.T.Clock.Advance(TimeSpan.FromSeconds(7));
                expected.Insert(0, (rig.Game._payline, rig.Game._win));
            }
        }
        using (var rig = new TableRig(prefs))
        {
            var history = rig.Game._spinHistory;
            Assert.Equal(expected, Enumerable.Range(0, history.Count).Select(i => (history[i].Lines, history[i].Win)));
            Assert.Equal([8, 8, 4], new[] { history[11].Stop1, history[11].Stop2, history[11].Stop3 });
            for (int i = 0; i < history.Count - 1; i++) Assert.True(history[i].Time > history[i + 1].Time);

            // The page: ten at a time, newest first, with each winning line and its pay.
            rig.Host.PressKey(Key.F1);
            rig.Host.Step(HeadlessHost.DefaultFrame);
            rig.Game.ShowPayPage(rig.Game.InfoPageIndex(Game.LAST_SPINS_NAME));
            rig.Host.Step(HeadlessHost.DefaultFrame);
            var page = rig.Host.Find("LastSpinsPage")!;
            Assert.True(page.ActiveInHierarchy);
            var rows = page.Children.Where(c => c.Name == "Spin").ToList();
            Assert.Equal(10, rows.Count);
            Assert.Equal("1-10 OF 12", page.Find("Range")!.GetComponent<Text>()!.Content);
            Assert.Equal(9, rows[0].Children.Count(c => c.Name == "Symbol"));
            rig.Host.PressKey(Key.PageDown);
            rig.Host.Step(HeadlessHost.DefaultFrame);
            rows = page.Children.Where(c => c.Name == "Spin").ToList();
            Assert.Equal(2, rows.Count);
            Assert.Equal("L1 100", rows[^1].Find("LineWins")!.GetComponent<Text>()!.Content);
            Assert.Equal("100", rows[^1].Find("Win")!.GetComponent<Text>()!.Content);
        }
    }

    [Fact]
    public void The_history_command_after_30_autoplay_spins_lists_them_newest_first_and_each_win_follows_from_its_stops()
    {
        var data = Directory.CreateTempSubdirectory("zandova-history-").FullName;
        try
        {
            long winAll;
            // The store is disposed before the command opens the same folder, so the command works
            // from what was saved there.
            using (var store = new JsonPreferenceStore(data, new ListLog()))
                winAll = AutoplayCommand.Play(store, new ListLog(), spins: 30, seed: 5).WinAll;
            var output = new StringWriter();
            Assert.Equal(0, HistoryCommand.Run(data, json: true, output));
            using var doc = JsonDocument.Parse(output.ToString());
            var spins = doc.RootElement.EnumerateArray().ToList();
            Assert.Equal(30, spins.Count);
            Assert.Equal(winAll, spins.Sum(s => s.GetProperty("win").GetInt64()));

            var rules = Game.RulesMachine();
            var pays = new int[Game.PAYLINES];
            DateTime? newer = null;
            foreach (var s in spins)
            {
                var time = DateTime.Parse(s.GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind);
                Assert.Equal(DateTimeKind.Utc, time.Kind);
                if (newer is { } n) Assert.True(time <= n);
                newer = time;
                var stops = s.GetProperty("stops").EnumerateArray().Select(e => e.GetInt32()).ToArray();
                var spin = new SpinRecord(time, s.GetProperty("lines").GetInt32(), s.GetProperty("bet").GetInt32(), stops[0], stops[1], stops[2], 0,
                    s.GetProperty("streak").GetBoolean());
                // The record above was given a win of 0, so the replayed figure cannot come from a
                // stored one. This call also fills pays, which the line check below reads, so it
                // has to run first.
                Assert.Equal(s.GetProperty("win").GetInt64(), rules.ReplayWin(spin, pays));
                var lineWins = s.GetProperty("line_wins").EnumerateArray().Select(l => (l.GetProperty("line").GetInt32(), l.GetProperty("pay").GetInt32()));
                Assert.Equal(Enumerable.Range(0, spin.Lines).Where(k => pays[k] > 0).Select(k => (k + 1, pays[k])), lineWins);
            }

            var text = new StringWriter();
            HistoryCommand.Run(data, json: false, text);
            Assert.Equal(30, text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
