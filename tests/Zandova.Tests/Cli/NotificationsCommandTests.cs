/*
 * Runs the notification commands inside the test process, with a shell script in place of
 * systemctl and either a recording notifier or a real one on a test bus, and then checks how
 * language, cache folder and web limits follow from environment values. In the deliver tests a
 * DesktopNotifications object stores reminders in a temporary folder and is disposed;
 * NotificationsCommand then loads them from that folder, which is the link between the two. The
 * environment tests read from dictionaries or fake folders, so the variables of the test process
 * play no part.
 */
using System.Globalization;
using Zandova.Desktop.Cli;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Http;
using Zandova.Desktop.Platform.Notifications;
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Desktop;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Cli;

public sealed class NotificationsCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case has its own folder for the
    /// script, its log and the unit files, and Dispose removes them together.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zandova-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A systemctl stand-in that records its arguments, one call a line, and fails when told.</summary>
    private string FakeSystemctl(int exitCode = 0)
    {
        // The script appends to systemctl.log, so calls pile up until a test deletes the log.
        // Calling this again in the same test overwrites the script at the same path, which is how
        // a test can switch to a failing one.
        var script = Path.Combine(_dir, "systemctl");
        File.WriteAllText(script, $"#!/bin/sh\necho \"$@\" >> \"{_dir}/systemctl.log\"\nexit {exitCode}\n");
        // The script is started directly through its #! line, which needs the execute bit.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    [Fact]
    public void Enable_installs_a_timer_running_deliver_every_15_minutes_and_disable_removes_it()
    {
        var units = Path.Combine(_dir, "config", "systemd", "user");
        // The name holds a space, a systemd specifier and a variable, each of which would change
        // the path if the unit file carried it unescaped.
        var data = Path.Combine(_dir, "my data %h $HOME");
        var systemctl = FakeSystemctl();
        var output = new StringWriter();

        Assert.Equal(0, NotificationsCommand.Enable(data, units, systemctl, output, new StringWriter()));

        var service = File.ReadAllText(Path.Combine(units, "zandova-notifications.service"));
        var timer = File.ReadAllText(Path.Combine(units, "zandova-notifications.timer"));
        Assert.Contains("Type=oneshot", service);
        // Single also asserts that there is just one ExecStart line. Escaping doubles both signs,
        // so the folder must appear in it as my data %%h $$HOME.
        var exec = service.Split('\n').Single(l => l.StartsWith("ExecStart=", StringComparison.Ordinal));
        // Every word quoted; systemd's specifiers and variables stay literal.
        Assert.EndsWith("\"notifications\" \"deliver\" \"--data-dir\" \"" + data.Replace("%", "%%").Replace("$", "$$") + "\"", exec);
        // The program needs an absolute path, since the unit does not run from the folder where
        // enable was called.
        Assert.StartsWith("ExecStart=\"/", exec);
        Assert.Contains("OnUnitActiveSec=15min", timer);
        Assert.Contains("WantedBy=timers.target", timer);
        // The reload has to come first, so that the manager knows the new unit files before it is
        // asked to enable and start the timer.
        Assert.Equal(["--user daemon-reload", "--user enable --now zandova-notifications.timer"],
            File.ReadAllLines(Path.Combine(_dir, "systemctl.log")));

        // The script appends, so the log is cleared to leave just the calls made by Disable.
        File.Delete(Path.Combine(_dir, "systemctl.log"));
        Assert.Equal(0, NotificationsCommand.Disable(units, systemctl, new StringWriter(), new StringWriter()));
        Assert.Empty(Directory.GetFiles(units));
        // The order is the reverse of enabling: the timer is stopped and unlinked while the
        // manager still knows it, and the reload then makes it forget the units.
        Assert.Equal(["--user disable --now zandova-notifications.timer", "--user daemon-reload"],
            File.ReadAllLines(Path.Combine(_dir, "systemctl.log")));
    }

    [Fact]
    public void Enable_without_a_user_manager_enables_the_timer_for_the_next_login()
    {
        var units = Path.Combine(_dir, "units");
        // systemctl --user talks to the manager for daemon-reload, but enables by the files alone.
        var script = Path.Combine(_dir, "systemctl");
        // Just the calls containing daemon-reload fail. For others the case statement matches
        // nothing and the script ends with status 0, so enable succeeds.
        File.WriteAllText(script, $"#!/bin/sh\necho \"$@\" >> \"{_dir}/systemctl.log\"\n" +
            "case \"$*\" in *daemon-reload*) echo 'Failed to connect to bus: No medium found' >&2; exit 1;; esac\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var output = new StringWriter();

        Assert.Equal(0, NotificationsCommand.Enable(Path.Combine(_dir, "data"), units, script, output, new StringWriter()));
        Assert.Contains("starts at your next login", output.ToString());
        // After the failed reload, enable is called without --now, because starting a timer at
        // once takes a running manager.
        Assert.Equal(["--user daemon-reload", "--user enable zandova-notifications.timer"], File.ReadAllLines(Path.Combine(_dir, "systemctl.log")));
        // Service and timer files both stay in place, as the next login needs them.
        Assert.Equal(2, Directory.GetFiles(units).Length);
        // A systemctl that cannot enable either: one line why, and a failure.
        var error = new StringWriter();
        // This overwrites the script used above, so from here on enable fails as well as
        // daemon-reload.
        Assert.Equal(1, NotificationsCommand.Enable(Path.Combine(_dir, "data"), units, FakeSystemctl(exitCode: 1), new StringWriter(), error));
        Assert.Single(error.ToString().Trim().Split('\n'));
        // A systemctl that does not exist must also come back as exit code 1 and not as an
        // exception.
        Assert.Equal(1, NotificationsCommand.Enable(Path.Combine(_dir, "data"), units, Path.Combine(_dir, "no-such-systemctl"),
            new StringWriter(), new StringWriter()));
    }

    [Theory]
    [InlineData("with space", false)]
    [InlineData("per%cent", false)]
    [InlineData("dol$lar", true)]
    [InlineData("a \"quote\"", true)]
    [InlineData("it's", true)]
    [InlineData("back\\slash", true)]
    public async Task The_timer_runs_the_game_from_any_folder(string folder, bool throughLink)
    {
        var install = Path.Combine(_dir, folder);
        Directory.CreateDirectory(install);
        var program = Path.Combine(install, "zandova");
        // A real executable is needed at this path, because systemd-analyze verify complains about
        // a command that is missing or not executable.
        File.Copy("/bin/true", program);
        var data = Path.Combine(_dir, "data");
        var units = Path.Combine(_dir, "config", "systemd", "user");

        // The last argument gives the program that the unit is to run, which is how the odd folder
        // name reaches ExecStart.
        Assert.Equal(0, NotificationsCommand.Enable(data, units, FakeSystemctl(), new StringWriter(), new StringWriter(), [program]));

        var exec = File.ReadAllLines(Path.Combine(units, SystemdTimer.SERVICE_FILE)).Single(l => l.StartsWith("ExecStart=", StringComparison.Ordinal));
        var link = SystemdTimer.LinkPath(data);
        // A space or a percent sign can be written in the unit itself: per%cent becomes per%%cent.
        // With a dollar sign, a quote or a backslash in the path, the unit names the link instead,
        // and the link points to the program.
        Assert.StartsWith($"ExecStart=\"{(throughLink ? link : program).Replace("%", "%%")}\" ", exec);
        if (throughLink) Assert.Equal(program, new FileInfo(link).LinkTarget);
        // systemd itself reads the units, where Debian's systemd package is installed (bash .ci/run installs it).
        if (XSession.Which("systemd-analyze") is not { } analyze) return;
        var runtime = Directory.CreateDirectory(Path.Combine(_dir, "runtime"));
        var info = new System.Diagnostics.ProcessStartInfo(analyze) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in (string[])["verify", "--user", Path.Combine(units, SystemdTimer.SERVICE_FILE), Path.Combine(units, SystemdTimer.TIMER_FILE)])
            info.ArgumentList.Add(a);
        // Both folders lie inside the test's own, so the check does not depend on the session or
        // configuration of whoever runs it.
        info.Environment["XDG_RUNTIME_DIR"] = runtime.FullName;
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        using var verify = System.Diagnostics.Process.Start(info)!;
        // Both streams are drained so that the process cannot block on a full pipe. The text from
        // stderr becomes the failure message.
        var said = verify.StandardError.ReadToEndAsync();
        _ = verify.StandardOutput.ReadToEndAsync();
        // WaitAsync throws after 30 seconds, so a check that hangs fails the test.
        await verify.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(verify.ExitCode == 0, await said);
    }

    [Fact]
    public void Deliver_shows_what_is_due_and_list_prints_the_schedule()
    {
        var clock = new FakeClock();
        // The block disposes this object before Deliver runs, so Deliver works from what is stored
        // in the folder, as a separate process would.
        using (var game = new DesktopNotifications(_dir, clock, new ListLog(), new RecordingNotifier(), null))
        {
            game.Answer(true);
            game.Send(101, new LocalNotification(Texts.English[Game.HOURLY_TITLE], Texts.English[Game.PLAY_MESSAGE], clock.Now.AddMinutes(-1), Game.CHANNEL_ID));
            game.Send(203, new LocalNotification("💸Time for a BIG WIN!", Texts.English[Game.PLAY_MESSAGE], clock.Now.AddDays(3), Game.CHANNEL_ID));
        }
        var notifier = new RecordingNotifier();
        var output = new StringWriter();

        // The time is passed in from the same clock that dated the reminders: 101 lies one minute
        // in the past and is due, while 203 lies three days ahead and stays scheduled.
        Assert.Equal(0, NotificationsCommand.Deliver(_dir, output, new ListLog(), notifier, clock.Now));
        Assert.Equal("1 reminder delivered", output.ToString().Trim());
        Assert.Equal(Texts.English[Game.HOURLY_TITLE], Assert.Single(notifier.Shown).Summary);

        var list = new StringWriter();
        // List runs after Deliver on the same folder, so it also shows that the delivered mark on
        // 101 was stored.
        NotificationsCommand.List(_dir, list);
        var lines = list.ToString().Trim().Split('\n');
        Assert.Equal("permission: granted", lines[0]);
        Assert.Contains("  101  delivered  ", lines[1]);
        Assert.Contains("  203  scheduled  " + clock.Now.AddDays(3).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "  💸Time for a BIG WIN!", lines[2]);
    }
}

/// <summary>What deliver says and keeps when the desktop cannot show the reminders.</summary>
public sealed class DeliverHonestyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zandova-deliver-").FullName;
    /// <summary>
    /// TwoDue dates the reminders by this clock and Deliver judges them by it, so they are two
    /// minutes and one minute overdue whatever the real time is.
    /// </summary>
    private readonly FakeClock _clock = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private void TwoDue(string first = "a", string second = "b")
    {
        using var game = new DesktopNotifications(_dir, _clock, new ListLog(), new RecordingNotifier(), null);
        game.Answer(true);
        game.Send(101, new LocalNotification(first, Game.PLAY_MESSAGE, _clock.Now.AddMinutes(-2), Game.CHANNEL_ID));
        game.Send(102, new LocalNotification(second, Game.PLAY_MESSAGE, _clock.Now.AddMinutes(-1), Game.CHANNEL_ID));
    }

    /// <summary>
    /// Uses the real FreedesktopNotifier on the given bus address, with a one second limit so that
    /// a service that does not answer costs little time.
    /// </summary>
    private (int Code, string Output) Deliver(string address)
    {
        var output = new StringWriter();
        using var notifier = new FreedesktopNotifier(Zandova.Desktop.GameApp.IDENTITY.Title, address, new ListLog(), TimeSpan.FromSeconds(1));
        int code = NotificationsCommand.Deliver(_dir, output, new ListLog(), notifier, _clock.Now);
        return (code, output.ToString().Trim());
    }

    // Without a bus or a daemon nothing could ever show: marked delivered, as documented. A daemon that is
    // there but fails or does not answer showed nothing: said so, and the reminders wait for the next run.
    [Theory]
    [InlineData("no bus", "2 reminders delivered", true)]
    [InlineData("no daemon", "2 reminders delivered", true)]
    [InlineData("error", "0 of 2 shown: the notification service refused it", false)]
    [InlineData("silent", "0 of 2 shown: the notification service did not answer", false)]
    public async Task Deliver_says_how_many_were_shown_and_keeps_what_was_not(string desktop, string said, bool delivered)
    {
        // Cases other than "no bus" need a bus daemon to start, and return early where none is
        // available.
        if (desktop != "no bus" && SessionBus.DAEMON is null) return;
        TwoDue();
        using var bus = desktop == "no bus" ? null : new SessionBus();
        // For "no daemon" the bus runs but no server is started on it, so there is nothing to
        // receive the reminders.
        if (bus is not null && desktop != "no daemon")
            (await bus.StartServerAsync()).Answer = desktop == "error" ? NotifyAnswer.Error : NotifyAnswer.Silent;

        var (code, output) = Deliver(bus?.Address ?? $"unix:path={_dir}/no-bus");

        Assert.StartsWith(said, output);
        // The exit code agrees with the stored marks: 0 when both reminders are marked delivered,
        // 1 when both are kept.
        Assert.Equal(delivered ? 0 : 1, code);
        Assert.All(NotificationSchedule.Load(_dir, new ListLog()).Notifications, n => Assert.Equal(delivered, n.Delivered));
    }

    [BusFact]
    public async Task Control_characters_are_stripped_before_they_reach_the_bus()
    {
        // The NUL and the bell vanish, so the first title becomes abc. In the second the escape
        // character goes but the printable [1m stays, and the line break turns into a space.
        TwoDue("a\0b\u0007c", "\u001b[1mbold\nline");
        using var bus = new SessionBus();
        var server = await bus.StartServerAsync();

        var (code, output) = Deliver(bus.Address);

        Assert.Equal((0, "2 reminders delivered"), (code, output));
        // Sorting the titles keeps the check independent of the order in which they arrive.
        Assert.Equal(["[1mbold line", "abc"], server.Notified.Select(n => n.Summary).Order());
    }
}

public class DesktopEnvironmentTests
{
    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", "de")]
    [InlineData("zh_TW.UTF-8", null, "en_US.UTF-8", "tw")]   // LC_ALL wins
    [InlineData(null, "zh_HK", "en_US.UTF-8", "tw")]         // then LC_MESSAGES
    [InlineData(null, null, "zh_CN.UTF-8", "zh")]
    [InlineData(null, null, "zh_SG", "zh")]
    [InlineData(null, null, "zh_Hant_TW", "tw")]
    [InlineData(null, null, "pt_BR.UTF-8", "pt")]
    [InlineData(null, null, "ja_JP.eucJP", "ja")]
    [InlineData(null, null, "sr_RS@latin", "en")]
    [InlineData(null, null, "nl_NL.UTF-8", "en")]             // not in the table
    [InlineData("C", null, "fr_FR.UTF-8", "en")]              // LC_ALL=C overrides a French LANG
    [InlineData(null, null, "", "fr")]                        // nothing set: the .NET culture
    public void The_language_code_comes_from_the_locale_settings(string? lcAll, string? lcMessages, string? lang, string code)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // The culture is the last resort: just the row with an empty LANG reaches it and gets fr.
        // Locales that are set but not supported, such as nl_NL or C, give en instead.
        var name = DesktopLanguage.Resolve(k => env.GetValueOrDefault(k), CultureInfo.GetCultureInfo("fr-CA"));
        Assert.Equal(code, Game.LanguageCode(name));
    }

    [Theory]
    [InlineData(null, "/srv/cache", "/srv/cache/zandova")]
    [InlineData(null, "relative/cache", "/home/p/.cache/zandova")] // a relative XDG_CACHE_HOME is ignored
    [InlineData(null, null, "/home/p/.cache/zandova")]
    [InlineData("/data/z", "/srv/cache", "/data/z/cache")]
    public void The_cache_folder_follows_the_data_folder_or_the_xdg_cache(string? dataDir, string? xdg, string expected)
    {
        // A data folder wins and holds its own cache subfolder. Without one, an absolute
        // XDG_CACHE_HOME gets zandova appended, and otherwise the path is built under .cache in
        // the home folder.
        Assert.Equal(expected, CacheFolder.Resolve(dataDir, FakeFolders.Linux("/home/p", ("XDG_CACHE_HOME", xdg))));
    }

    [Theory]
    [InlineData(null, null, 15.0, 16384L)]
    [InlineData("2.5", "999", 2.5, 999L)]
    [InlineData("-1", "lots", 15.0, 16384L)]
    public void Web_request_limits_are_settings_with_sane_defaults(string? timeout, string? maxText, double seconds, long bytes)
    {
        var env = new Dictionary<string, string?> { [EnvironmentSettings.HTTP_TIMEOUT.Name] = timeout, [EnvironmentSettings.HTTP_MAX_TEXT_BYTES.Name] = maxText };
        var log = new ListLog();
        // In the last row both "-1" and "lots" are refused, which gives two log lines and the
        // defaults of 15 seconds and 16384 bytes. Unset variables give the same defaults without a
        // log line.
        var s = HttpSettings.FromEnvironment(k => env.GetValueOrDefault(k), log);
        // An unreadable value is told, once per variable.
        Assert.Equal(timeout == "-1" ? 2 : 0, log.Lines.Count);
        Assert.Equal((TimeSpan.FromSeconds(seconds), bytes), (s.Timeout, s.MaxTextBytes));
        Assert.Null(s.CrossUrl);
    }
}
