/*
 * Tests what the table tells the player about their play: the strip with time and net result, the
 * reality check that interrupts after an interval, the settings behind both, the lit line numbers
 * and the notice for a spin that cannot be paid. The tests drive a started game through TableRig,
 * with starting values written to the preferences before the game starts. Long stretches of play
 * pass as one-second frames, so an hour is 3,600 steps. Tests about keeping a setting dispose one
 * rig and start a second on the same store.
 */
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Table;

public class SessionTests
{
    /// <summary>
    /// Fractions of a second are cut off, not rounded, so 59.9 stays at 59. 3909 is 3600 + 5 * 60 +
    /// 9, which shows minutes and seconds padded to two digits while hours are not.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00:00")]
    [InlineData(59.9, "0:00:59")]
    [InlineData(3909, "1:05:09")]
    [InlineData(36000, "10:00:00")]
    public void Session_time_reads_as_hours_minutes_seconds(double seconds, string text) =>
        Assert.Equal(text, Game.FormatSessionTime(TimeSpan.FromSeconds(seconds)));

    /// <summary>
    /// Joins the two texts of the strip, time first, so one string serves both the StartsWith check
    /// on the time and the Contains check on the net.
    /// </summary>
    private static string Strip(TableRig rig) =>
        rig.Host.Find("Session")!.Find("Time")!.GetComponent<Text>()!.Content + "   " + rig.Host.Find("Session")!.Find("Net")!.GetComponent<Text>()!.Content;

    [Fact]
    public void The_strip_shows_time_played_and_net_of_this_session_only()
    {
        var prefs = new FakePreferenceStore();
        using (var rig = new TableRig(prefs))
        {
            rig.Script(TableRig.First(8, 8, 4));
            rig.SpinAndSettle();
            // The scripted stops pay 100 and the spin costs 9, so the net is +91.
            Assert.Equal(100 - 9, rig.Game.SessionNet);
            Assert.Contains("NET <color=#8dff8dff>+91</color>", Strip(rig));
            // A bonus is not play: the net stays.
            rig.Game._credit += Game.HOURLY_REWARD;
            rig.Host.Run(2);
            Assert.Equal(91, rig.Game.SessionNet);
            Assert.StartsWith(Game.FormatSessionTime(rig.Game.SessionTime), Strip(rig));
            rig.Game.ShowSessionPanel = false;
            Assert.False(rig.Host.Find("Session")!.ActiveSelf);
        }
        // A new session starts from nothing; the switch is kept.
        using (var rig = new TableRig(prefs))
        {
            Assert.Equal(0, rig.Game.SessionNet);
            Assert.False(rig.Host.Find("Session")!.ActiveSelf);
        }
    }

    [Fact]
    public void A_reality_check_comes_after_the_interval_of_play_waits_for_the_spin_and_stops_auto_spin()
    {
        // The credit and spin count put the game past its early, low-credit phase and leave enough
        // to keep auto spin going. They must be set in the callback, which runs after the host
        // exists and before the game starts.
        using var rig = new TableRig(before: () => { SecurityPlayerPrefs.SetLong("Credit", 5000); SecurityPlayerPrefs.SetInt("SpinCount", 100); });
        rig.Game.RealityChecks = true;
        Assert.Equal(TimeSpan.FromMinutes(60), rig.Game.RealityCheckInterval);
        // Minutes of play pass in one-second frames; a wall clock moved on is not play.
        rig.T.Clock.Advance(TimeSpan.FromHours(5));
        // 59 minutes of frames stay just short of the interval, although the clock has moved five
        // hours. The 60 seconds run later, once a spin is under way, carry play past the hour.
        rig.Host.Run(59 * 60, 1f);
        Assert.False(rig.Game.IsRealityCheckOpen);

        rig.Game.StartAutoSpin(100, 1000, 2500);
        rig.Host.RunUntil(() => rig.Game.isSpinning, 120, "a spin");
        // Due during the spin: it waits for the machine to come free.
        rig.Host.Run(60, 1f);
        rig.Host.RunUntil(() => rig.Game.IsRealityCheckOpen, 6000, "the reality check");
        Assert.False(rig.Game.isSpinning);
        Assert.False(rig.Game.IsAutoSpinning);
        var popup = rig.Host.Find("RealityCheck")!;
        // The text is matched only up to the tens of minutes, since the popup opens at whatever
        // moment the machine comes free after the hour.
        Assert.StartsWith("You have played for 1:0", popup.Find("Played")!.GetComponent<Text>()!.Content);
        var values = popup.Find("Popup")!.Children.Where(c => c.Name == "Row").Select(r => r.Find("Value")!.GetComponent<Text>()!.Content).ToArray();
        Assert.Equal(Number.Format(rig.Game._sessionSpins), values[0]);
        Assert.Equal(Game.FormatNet(rig.Game.SessionNet), values[3]);

        // Esc keeps playing, and the next check is an interval away.
        rig.Host.PressKey(Key.Escape);
        rig.Host.Run(2);
        Assert.False(rig.Game.IsRealityCheckOpen);
        // Counting starts afresh after the check: 59 minutes are too few, and the 61 seconds that
        // follow bring the total past 60 minutes.
        rig.Host.Run(59 * 60, 1f);
        Assert.False(rig.Game.IsRealityCheckOpen);
        rig.Host.Run(61, 1f);
        Assert.True(rig.Game.IsRealityCheckOpen);

        // A break saves and quits.
        int saves = rig.T.Prefs.Saves;
        rig.T.Click(rig.Host.Find("Break")!);
        Assert.True(rig.Host.QuitRequested);
        Assert.True(rig.T.Prefs.Saves > saves);
    }

    /// <summary>
    /// 0 turns the checks off and 15 is used as it stands. 45 is not among the choices and falls
    /// back to 60 minutes. Three hours of play outlast both intervals, so only the 0 case ends
    /// without a popup.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(15, 15 * 60)]
    [InlineData(45, 60 * 60)]
    public void The_interval_is_off_or_one_of_the_choices(int minutes, int seconds)
    {
        using var rig = new TableRig(before: () => SecurityPlayerPrefs.SetInt(Game.REALITY_CHECK, minutes));
        rig.Game.RealityChecks = true;
        Assert.Equal(TimeSpan.FromSeconds(seconds), rig.Game.RealityCheckInterval);
        rig.Host.Run(3 * 3600, 1f);
        Assert.Equal(seconds > 0, rig.Game.IsRealityCheckOpen);
    }

    [Fact]
    public void The_play_rows_of_the_settings_set_and_keep_the_table()
    {
        var prefs = new FakePreferenceStore();
        using (var rig = new TableRig(prefs))
        {
            Assert.Equal(Game.SECTION_PLAY, rig.Game.SettingRows.Single(r => r.Name == "RealityCheck").Section);
            // Settings are read and set by the index of the choice, not by its value: index 3 is
            // the 60-minute default, and index 1 reads back as 15 minutes after the restart.
            Assert.Equal(3, rig.Game.GetSetting("RealityCheck"));
            Assert.True(rig.Game.SetSetting("RealityCheck", 1));
            Assert.True(rig.Game.SetSetting("CelebrateRealWins", 1));
            Assert.True(rig.Game.SetSetting("SessionPanel", 0));
        }
        using (var rig = new TableRig(prefs))
        {
            Assert.Equal(TimeSpan.FromMinutes(15), rig.Game.RealityCheckInterval);
            Assert.True(rig.Game.CelebrateOnlyRealWins);
            Assert.False(rig.Game.ShowSessionPanel);
        }
    }

    [Fact]
    public void A_run_without_a_player_at_the_window_plays_on_without_checks()
    {
        // RealityChecks is left untouched here, and two hours would be twice the default interval,
        // so the checks stay off until something turns them on.
        using var rig = new TableRig();
        rig.Host.Run(2 * 3600, 1f);
        Assert.False(rig.Game.IsRealityCheckOpen);
    }

    [Fact]
    public void The_environment_interval_wins_over_the_setting()
    {
        var log = new ListLog();
        Assert.Equal(TimeSpan.FromSeconds(30), Zandova.Desktop.Platform.RealityCheckSetting.From("30", log));
        Assert.Null(Zandova.Desktop.Platform.RealityCheckSetting.From("soon", log));
        Assert.Null(Zandova.Desktop.Platform.RealityCheckSetting.From(null, log));
        // Of the three inputs only "soon" is logged as an error. A null value also gives no
        // interval, but counts as not set.
        Assert.Single(log.Lines, l => l.StartsWith("error", StringComparison.Ordinal));

        using var t = new TestHost();
        var game = GameScene.Build(t.Host);
        game.RealityChecks = true;
        // The override is in place before the first frame. With the setting at its 60-minute
        // default, a popup after 31 seconds can only come from the 30-second override.
        game.RealityCheckOverride = TimeSpan.FromSeconds(30);
        t.Host.Step(HeadlessHost.DefaultFrame);
        t.Host.Run(31, 1f);
        Assert.True(game.IsRealityCheckOpen);
    }
}

public class MachineFaceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(9)]
    public void The_numbers_of_the_lines_in_play_are_lit_and_the_others_dimmed(int lines)
    {
        using var rig = new TableRig(before: () => SecurityPlayerPrefs.SetInt("Payline", lines));
        for (int k = 1; k <= Game.PAYLINES; k++) Assert.Equal(k <= lines, rig.Game.IsLineNumberLit(k));
        rig.Host.PressKey(Key.B);
        rig.Host.Step(HeadlessHost.DefaultFrame);
        // Key B adds a line and wraps after nine: 1 becomes 2, 5 becomes 6 and 9 goes back to 1.
        int now = lines % 9 + 1;
        for (int k = 1; k <= Game.PAYLINES; k++) Assert.Equal(k <= now, rig.Game.IsLineNumberLit(k));
        // Both sides, drawn above the lamps and the payline pictures.
        Assert.Equal(2, rig.Host.Find("LineNumbers")!.Children.Count(c => c.Name == "LineNumber1"));
    }

    /// <summary>
    /// The notice names the lines the key asked for, not those selected: M asks for all nine even
    /// with one selected, while Space uses the current number. One line takes the singular.
    /// </summary>
    [Theory]
    [InlineData(Key.Space, 9, "Not enough credits for 9 lines")]
    [InlineData(Key.M, 1, "Not enough credits for 9 lines")]
    [InlineData(Key.Space, 1, "Not enough credits for 1 line")]
    public void A_spin_that_cannot_be_paid_says_so_beside_the_free_credits(Key key, int lines, string notice)
    {
        using var rig = new TableRig(before: () => { SecurityPlayerPrefs.SetLong("Credit", 0); SecurityPlayerPrefs.SetInt("Payline", lines); });
        rig.Host.PressKey(key);
        rig.Host.Step(HeadlessHost.DefaultFrame);
        Assert.NotNull(rig.Game._freePopup);
        Assert.Equal(notice, rig.Game._freeBg!.Find(Game.SHORT_NOTICE)!.GetComponent<Notice>()!.Content);
        rig.Host.PressKey(Key.Escape);
        rig.Host.Run(2);
        // The notice belongs to the free-credits popup, so closing the popup has to remove it as
        // well.
        Assert.Null(rig.Host.Find(Game.SHORT_NOTICE));
    }
}
