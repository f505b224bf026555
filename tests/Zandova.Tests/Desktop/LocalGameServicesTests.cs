/*
 * Tests the local replacement for online game services: the stored reports, the sign-in, the
 * overlay screens and two settings parsers. GameReportsTests writes through one GameReports and
 * reads through a second one on the same folder, which shows what really reached the disk.
 * LocalGameServicesTests drives the services through Rig, where a call such as SignIn or
 * ReportScore is answered only once a frame has been stepped.
 */
using Zandova.Desktop;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.GameServices;
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Fakes;
using Zandova.Tests.Storage;

namespace Zandova.Tests.Desktop;

public class GameReportsTests
{
    /// <summary>
    /// A fixed UTC instant; tests add minutes or hours to it so that each report can be told apart
    /// by its date.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);
    private const string BOARD = GPGames.leaderboard_total_winnings;
    private const string SEVEN = GPGames.achievement_seven;

    [Fact]
    public void Reports_survive_a_restart_and_a_write_cut_short_beside_the_file()
    {
        using var dir = new TempFolder();
        var reports = new GameReports(dir.Path, new ListLog());
        reports.AddScore(BOARD, 40, T0);
        // Larger than an int can hold (2,147,483,647), so a score narrowed to 32 bits anywhere on
        // the way to the file and back would fail the test.
        reports.AddScore(BOARD, 5_000_000_000, T0.AddMinutes(1));
        reports.AddScore(BOARD, 30, T0.AddMinutes(2));
        reports.AddProgress(SEVEN, 1.0, T0.AddMinutes(1));
        // A writer killed mid-write leaves only its temporary file, half written.
        File.WriteAllText(dir.File(GameReports.FILE_NAME) + ".0123.tmp", "{\"leaderboards\": {\"");

        // A fresh log for the second reader: it must stay empty, so the leftover temporary file
        // may not be reported as damage.
        var log = new ListLog();
        var again = new GameReports(dir.Path, log);
        Assert.Equal(new ScoreEntry(5_000_000_000, T0.AddMinutes(1)), again.Best(BOARD));
        // The history runs from newest to oldest in the order of reporting, not by score.
        Assert.Equal([30L, 5_000_000_000, 40], again.History(BOARD).Select(e => e.Score));
        Assert.Equal(T0.AddMinutes(1), again.UnlockedAt(SEVEN));
        Assert.Null(again.UnlockedAt(GPGames.achievement_single_bar));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Reports_written_in_the_background_land_in_order()
    {
        using var dir = new TempFolder();
        var reports = new GameReports(dir.Path, new ListLog(), new BackgroundWrites());
        for (int i = 1; i <= 100; i++) reports.AddScore(BOARD, i, T0.AddMinutes(i));
        reports.AddProgress(SEVEN, 1.0, T0);
        // Needed before the file is read again, since the writes are still running in the
        // background when the Add calls return. Had an older state landed last, the score of 100
        // or the unlock would be missing.
        reports.WaitForWrites();
        var again = new GameReports(dir.Path, new ListLog());
        Assert.Equal(100, again.Best(BOARD)?.Score);
        Assert.Equal(T0, again.UnlockedAt(SEVEN));
    }

    [Fact]
    public void An_unlock_is_kept_once_with_its_first_date()
    {
        using var dir = new TempFolder();
        var reports = new GameReports(dir.Path, new ListLog());
        // Progress of 0 is accepted but unlocks nothing, so there is no date yet.
        reports.AddProgress(SEVEN, 0, T0);
        Assert.Null(reports.UnlockedAt(SEVEN));
        reports.AddProgress(SEVEN, 1.0, T0.AddHours(1));
        var written = File.GetLastWriteTimeUtc(reports.FilePath);
        var bytes = File.ReadAllBytes(reports.FilePath);
        // The repeated unlock must not touch the file at all: the bytes and the write time taken
        // above are compared below, along with the first date.
        reports.AddProgress(SEVEN, 1.0, T0.AddHours(2));

        Assert.Equal(T0.AddHours(1), new GameReports(dir.Path, new ListLog()).UnlockedAt(SEVEN));
        Assert.Equal(bytes, File.ReadAllBytes(reports.FilePath));
        Assert.Equal(written, File.GetLastWriteTimeUtc(reports.FilePath));
    }

    [Fact]
    public void The_history_keeps_the_latest_scores_and_the_best_keeps_the_first_time_it_was_reached()
    {
        using var dir = new TempFolder();
        var reports = new GameReports(dir.Path, new ListLog());
        // Scores climb from 0 to 9 and then stay at 9. Five more are added than the history holds,
        // so the five oldest drop out and the newest is dated HISTORY_LENGTH + 4 minutes after T0.
        // The best keeps minute 9, because an equal score does not replace it.
        for (int i = 0; i < GameReports.HISTORY_LENGTH + 5; i++) reports.AddScore(BOARD, i < 10 ? i : 9, T0.AddMinutes(i));
        var history = reports.History(BOARD);
        Assert.Equal(GameReports.HISTORY_LENGTH, history.Length);
        Assert.Equal(T0.AddMinutes(GameReports.HISTORY_LENGTH + 4), history[0].At);
        Assert.Equal(new ScoreEntry(9, T0.AddMinutes(9)), reports.Best(BOARD));
    }

    [Fact]
    public void A_failing_write_keeps_the_reports_in_memory_and_says_so_once()
    {
        using var dir = new TempFolder();
        var log = new ListLog();
        var reports = new GameReports(dir.Path, log);
        // A folder where the file should be: every rename onto it fails.
        Directory.CreateDirectory(dir.File(GameReports.FILE_NAME));
        // Both reports fail to reach the disk, yet the best becomes 20 and only one error line is
        // logged. The failed writes must also clear away their temporary files.
        reports.AddScore(BOARD, 10, T0);
        reports.AddScore(BOARD, 20, T0.AddMinutes(1));
        Assert.Equal(20, reports.Best(BOARD)!.Value.Score);
        Assert.Single(log.Lines, l => l.StartsWith("error:"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    /// <summary>
    /// The cases are text that is no JSON, a root that is no object, a best score that is no
    /// number, and a missing "achievements" part.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"leaderboards\": {\"x\": {\"best\": \"many\", \"best_at\": \"2026-01-01\", \"history\": []}}, \"achievements\": {}}")]
    [InlineData("{\"leaderboards\": {}}")]
    public void A_damaged_file_is_moved_aside_and_reads_as_empty(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(GameReports.FILE_NAME), content);
        var log = new ListLog();
        var reports = new GameReports(dir.Path, log);

        Assert.Null(reports.Best(BOARD));
        Assert.False(File.Exists(dir.File(GameReports.FILE_NAME)));
        // The content is kept unchanged under a new name, so a player's damaged reports can still
        // be looked at, and the original name is free for new ones.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, GameReports.FILE_NAME + ".bad-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.StartsWith("error:") && l.Contains("moved them to"));
    }
}

public class LocalGameServicesTests
{
    /// <summary>
    /// Bundles a temporary folder, a headless host and the services under test. The services share
    /// the host's clock, and the argument sets what an automatic sign-in will answer.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(SignInStatus automatic = SignInStatus.Success)
        {
            // Assigned in the constructor because it needs Dir and T, whose initializers have run
            // by then.
            Services = new LocalGameServices(GameApp.CATALOGUE, new GameReports(Dir.Path, new ListLog()), T.Clock, "alice", automatic);
        }

        public TempFolder Dir { get; } = new();
        public TestHost T { get; } = new();
        public LocalGameServices Services { get; }
        public Element Overlay => T.Host.Overlay;

        /// <summary>
        /// Steps the host by one frame, which is when waiting answers are delivered.
        /// </summary>
        public void Frame() => T.Host.Step(HeadlessHost.DefaultFrame);

        /// <summary>
        /// The name of the last child of the overlay, or null when no screen is open.
        /// </summary>
        public string? Screen() => Overlay.Children.Count == 0 ? null : Overlay.Children[^1].Name;

        public void Dispose()
        {
            T.Dispose();
            Dir.Dispose();
        }
    }

    [Theory]
    [InlineData(SignInStatus.Success, true)]
    [InlineData(SignInStatus.Canceled, false)]
    [InlineData(SignInStatus.InternalError, false)]
    public void The_automatic_sign_in_answers_as_set_on_the_next_frame(SignInStatus setting, bool signedIn)
    {
        using var rig = new Rig(setting);
        SignInStatus? answer = null;
        rig.Services.SignIn(false, s => answer = s);
        // The answer may not come from inside the call itself; callers can rely on SignIn
        // returning first.
        Assert.Null(answer);
        rig.Frame();
        Assert.Equal(setting, answer);
        Assert.Equal(signedIn, rig.Services.IsSignedIn);
    }

    [Theory]
    [InlineData("SignIn", SignInStatus.Success, true)]
    [InlineData("Cancel", SignInStatus.Canceled, false)]
    public void The_manual_sign_in_dialog_answers_with_the_button_pressed(string button, SignInStatus expected, bool signedIn)
    {
        // The automatic answer is set to Canceled, so a Success can come only from the button in
        // the dialog.
        using var rig = new Rig(SignInStatus.Canceled);
        var answers = new List<SignInStatus>();
        rig.Services.SignIn(true, answers.Add);
        rig.Frame();
        Assert.Equal("GameServicesSignIn", rig.Screen());
        Assert.Equal("alice", rig.Overlay.Find("Player")!.GetComponent<Text>()!.Content);

        rig.T.Click(rig.Overlay.Find(button)!);
        // Comparing the whole list also proves that the callback ran just once.
        Assert.Equal([expected], answers);
        Assert.Equal(signedIn, rig.Services.IsSignedIn);
        Assert.Null(rig.Screen());
    }

    [Fact]
    public void Reports_need_a_signed_in_player_and_a_known_id()
    {
        using var rig = new Rig();
        var answers = new List<bool>();
        // Made before the sign-in, so it is answered with false, though not until the next frame.
        rig.Services.ReportScore(10, GPGames.leaderboard_total_winnings, answers.Add);
        Assert.Empty(answers);
        rig.Services.SignIn(false, _ => { });
        rig.Frame();
        rig.Services.ReportScore(20, GPGames.leaderboard_total_winnings, answers.Add);
        rig.Services.ReportScore(30, "CgkIq7zDn5gZEAIQzz", answers.Add);
        rig.Services.ReportProgress(GPGames.achievement_seven, 1.0, answers.Add);
        rig.Frame();
        Assert.Equal([false, true, false, true], answers);
        // Of the scores 10, 20 and 30 only 20 is stored: the first had no signed-in player and the
        // third an unknown board.
        Assert.Equal([20L], rig.Services.Reports.History(GPGames.leaderboard_total_winnings).Select(e => e.Score));
    }

    [Fact]
    public void The_two_screens_show_the_reports_and_close_with_their_button_or_Esc()
    {
        using var rig = new Rig();
        var game = rig.T.StartGame();
        rig.Frame();
        // Starting the game leaves this instance signed out, so the sign-in below is what lets the
        // reports through.
        Assert.False(rig.Services.IsSignedIn);
        rig.Services.SignIn(false, _ => { });
        rig.Frame();
        rig.Services.ReportScore(1234, GPGames.leaderboard_total_winnings, _ => { });
        rig.Services.ReportProgress(GPGames.achievement_seven, 1.0, _ => { });

        rig.Services.ShowLeaderboards();
        Assert.Equal("GameServicesLeaderboard", rig.Screen());
        Assert.Equal("1,234", rig.Overlay.Find("Best")!.GetComponent<Text>()!.Content);
        // While the screen is open it must keep clicks from reaching the game underneath.
        Assert.False(rig.T.Host.IsReachable(game._spinButton!));
        rig.T.Click(rig.Overlay.Find("Close")!);
        Assert.Null(rig.Screen());

        rig.Services.ShowAchievements();
        var screen = rig.Overlay.Children[^1];
        Assert.Equal("1 OF 5 UNLOCKED", screen.Find("Summary")!.GetComponent<Text>()!.Content);
        // The lookup goes through the achievement's own row first, because each row has an element
        // called "State".
        Assert.StartsWith("Unlocked ", screen.Find("Lucky Sevens")!.Find("State")!.GetComponent<Text>()!.Content);
        Assert.Equal("Locked", screen.Find("Diamond Trio")!.Find("State")!.GetComponent<Text>()!.Content);
        rig.T.Host.PressKey(Key.Escape);
        rig.Frame();
        rig.Frame();
        Assert.Null(rig.Screen());
    }

    [Theory]
    [InlineData(null, SignInStatus.Success)]
    [InlineData("cancelled", SignInStatus.Canceled)]
    [InlineData(" Error ", SignInStatus.InternalError)]
    [InlineData("maybe", SignInStatus.Success)]
    public void The_sign_in_setting_reads_success_cancelled_or_error(string? setting, SignInStatus expected)
    {
        var log = new ListLog();
        // Case and surrounding spaces are ignored. A missing setting means success without a word,
        // while an unknown one also means success but logs a line.
        Assert.Equal(expected, LocalGameServices.ParseSignIn(setting, log));
        Assert.Equal(setting == "maybe", log.Lines.Count == 1);
    }

    [Theory]
    [InlineData("3700", 3700)]
    [InlineData("-60", -60)]
    [InlineData("01:05:00", 3900)]
    [InlineData("1.00:00:00", 86400)]
    public void The_clock_offset_reads_seconds_or_a_time_span(string text, int seconds)
    {
        // A bare number counts as seconds, although TimeSpan's own parser would read "3700" as
        // days. "01:05:00" is 3600 + 300 = 3900 seconds.
        Assert.True(OffsetClock.TryParse(text, out var offset));
        Assert.Equal(TimeSpan.FromSeconds(seconds), offset);
        Assert.False(OffsetClock.TryParse("soon", out _));
    }

    // Offsets that would take the clock out of range are refused when read, never thrown at.
    [Theory]
    [InlineData("-10675199.02:48:05.4775808")]
    [InlineData("10675199.02:48:05.4775807")]
    [InlineData("-9223372036854775808")]
    [InlineData("3651.00:00:00")]
    [InlineData("315360001")]
    public void A_clock_offset_beyond_ten_years_is_refused(string text)
    {
        // The first two are TimeSpan's own limits and the third is the lowest long. The last two
        // lie just past 3650 days, by one day and by one second (3650 x 86,400 = 315,360,000).
        Assert.False(OffsetClock.TryParse(text, out _));
    }
}
