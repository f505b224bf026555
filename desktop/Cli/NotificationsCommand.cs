using System.CommandLine;
using System.Globalization;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Notifications;
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Desktop.Cli;

/// <summary><c>zandova notifications deliver|enable|disable|list</c>: the reminders while the game is closed.</summary>
public static class NotificationsCommand
{
    public static Command Create()
    {
        var command = new Command("notifications", "Reminders while the game is closed");
        command.Subcommands.Add(Sub("deliver", "Show every reminder that is due, then exit",
            (data, _) => Deliver(data, Console.Out, new ConsoleLog())));
        command.Subcommands.Add(Sub("enable", "Install a systemd user timer that runs 'deliver' every 15 minutes",
            (data, systemctl) => Enable(data, SystemdTimer.UnitFolder(), systemctl, Console.Out, Console.Error)));
        command.Subcommands.Add(Sub("disable", "Remove the timer",
            (_, systemctl) => Disable(SystemdTimer.UnitFolder(), systemctl, Console.Out, Console.Error)));
        command.Subcommands.Add(Sub("list", "Print the schedule", (data, _) => List(data, Console.Out)));
        return command;
    }

    /// <summary>What enable, disable and deliver say where the desktop has no systemd user timer or freedesktop notifications.</summary>
    public const string LINUX_ONLY = "Reminders while the game is closed are a Linux feature (a systemd timer and the desktop's " +
        "notifications); on Windows and macOS they show in the game's window while it runs.";

    private static Command Sub(string name, string description, Func<string?, string, int> run)
    {
        // No bus and no systemctl is even tried elsewhere; list still shows the schedule.
        if (name != "list" && (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()))
            run = (_, _) =>
            {
                Console.Error.WriteLine(LINUX_ONLY);
                return name == "disable" ? 0 : 1;
            };
        var dataDir = CliOptions.NonEmpty(new Option<string?>("--data-dir") { Description = "Folder of saved data (as for playing)" },
            "a folder name");
        // Tests point this at a recorder so they never touch the real user manager.
        var systemctl = new Option<string>("--systemctl") { Hidden = true, DefaultValueFactory = _ => "systemctl" };
        var sub = new Command(name, description) { dataDir, systemctl };
        sub.SetAction(parse => run(parse.GetValue(dataDir), parse.GetValue(systemctl) ?? "systemctl"));
        return sub;
    }

    // The same clock as the game (ZANDOVA_CLOCK_OFFSET moves both), so what it counts as due is due here too.
    private static DesktopNotifications Open(string dataDir, ILog log, IDesktopNotifier notifier, IClock clock) =>
        new(dataDir, clock, log, notifier, Path.Combine(FileResources.Locate(), "Images"));

    /// <summary>Shows what is due through the session bus (or <paramref name="notifier"/>) and records it.</summary>
    public static int Deliver(string? dataDirOption, TextWriter output, ILog log, IDesktopNotifier? notifier = null, DateTime? now = null)
    {
        var dataDir = DataDirectory.Resolve(dataDirOption);
        // The bubbles name the game's desktop entry, so a desktop that starts programs from a click can start it.
        using var bus = notifier is null ? new FreedesktopNotifier(GameApp.IDENTITY.Title, null, log) { DesktopEntry = GameApp.IDENTITY.AppId } : null;
        var clock = OffsetClock.FromEnvironment(log);
        using var service = Open(dataDir, log, notifier ?? bus!, clock);
        int count = service.DeliverDue(now ?? clock.Now, out var shown);
        var notShown = shown is null ? [] : Task.WhenAll(shown).Result.OfType<string>().ToList();
        // Those the service failed to show were put back as not delivered: this writes them for the next run.
        service.Flush();
        if (notShown.Count > 0) output.WriteLine($"{count - notShown.Count} of {count} shown: {notShown[0]}");
        else output.WriteLine(count == 1 ? "1 reminder delivered" : $"{count} reminders delivered");
        if (service.Permission == NotificationPermission.Denied) output.WriteLine("reminders are turned off in the game");
        return notShown.Count > 0 ? 1 : 0;
    }

    /// <param name="program">The command that runs the game (tests name one); null: this very program.</param>
    public static int Enable(string? dataDirOption, string unitFolder, string systemctl, TextWriter output, TextWriter error,
        IReadOnlyList<string>? program = null)
    {
        var dataDir = DataDirectory.Resolve(dataDirOption);
        string service, timer;
        try
        {
            // systemd cannot run a program from some folders ($, quotes, backslashes): it runs a link kept in the data folder then.
            // (Or the default data folder's, when this one's path cannot be named either.)
            var command = SystemdTimer.Nameable(program ?? SystemdTimer.ThisProgram(), SystemdTimer.LinkPath(dataDir),
                SystemdTimer.LinkPath(UserFolders.Current.Data));
            command.AddRange(["notifications", "deliver", "--data-dir", dataDir]);
            (service, timer) = SystemdTimer.Write(unitFolder, command);
        }
        catch (ArgumentException e)
        {
            // The path itself may hold the line break: shown escaped, it stays one line.
            var shown = string.Concat(dataDir.Select(c => char.IsControl(c) ? $"\\x{(int)c:x2}" : c.ToString()));
            error.WriteLine($"cannot name the data folder {shown} in a systemd unit: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"could not write the timer to {unitFolder}: {DataDirectory.FolderProblem(unitFolder, e)}");
            return 1;
        }
        output.WriteLine($"wrote {service}");
        output.WriteLine($"wrote {timer}");
        if (SystemdTimer.Systemctl(systemctl, "daemon-reload") is { } offline)
        {
            // No user manager to talk to (a session without one, a container): enabling works on the files alone,
            // and the manager starts the timer at the next login.
            if (SystemdTimer.Systemctl(systemctl, "enable", SystemdTimer.TIMER_FILE) is { } failed)
            {
                error.WriteLine($"could not enable the timer ({failed})");
                return 1;
            }
            output.WriteLine($"{SystemdTimer.TIMER_FILE} is enabled and starts at your next login (no user manager is running now: {offline})");
            return 0;
        }
        if (SystemdTimer.Systemctl(systemctl, "enable", "--now", SystemdTimer.TIMER_FILE) is { } notStarted)
        {
            error.WriteLine($"could not start the timer ({notStarted})");
            return 1;
        }
        output.WriteLine($"{SystemdTimer.TIMER_FILE} runs every 15 minutes");
        return 0;
    }

    public static int Disable(string unitFolder, string systemctl, TextWriter output, TextWriter error)
    {
        // Stopping may fail when it was never started; the files go all the same.
        var stopped = SystemdTimer.Systemctl(systemctl, "disable", "--now", SystemdTimer.TIMER_FILE);
        bool removed;
        try
        {
            removed = SystemdTimer.Remove(unitFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"could not remove the timer from {unitFolder}: {DataDirectory.FolderProblem(unitFolder, e)}");
            return 1;
        }
        var reloaded = SystemdTimer.Systemctl(systemctl, "daemon-reload");
        output.WriteLine(removed ? $"removed {SystemdTimer.UNIT} units from {unitFolder}" : "no timer was installed");
        if (stopped is not null && removed) error.WriteLine($"systemctl: {stopped}");
        return reloaded is null || !removed ? 0 : 1;
    }

    public static int List(string? dataDirOption, TextWriter output)
    {
        var dataDir = DataDirectory.Resolve(dataDirOption);
        var schedule = NotificationSchedule.Load(dataDir, new ConsoleLog());
        output.WriteLine($"permission: {schedule.Permission ?? "not answered"}");
        var entries = schedule.Notifications.OrderBy(n => n.FireTime).ThenBy(n => n.Id);
        foreach (var n in entries)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n.Id,5}  {(n.Delivered ? "delivered" : "scheduled"),-9}  {n.FireTime:yyyy-MM-dd HH:mm:ss}  {n.Title} / {n.Text}"));
        return 0;
    }
}
