using System.Diagnostics;
using System.Text;

namespace Zandova.Desktop.Platform.Notifications;

/// <summary>
/// The user timer that shows due reminders while the game is closed: a oneshot service running
/// <c>zandova notifications deliver</c> and a timer starting it every 15 minutes, both in
/// <c>$XDG_CONFIG_HOME/systemd/user</c> (else <c>~/.config/systemd/user</c>).
/// </summary>
public static class SystemdTimer
{
    public const string UNIT = "zandova-notifications";
    public const string SERVICE_FILE = UNIT + ".service";
    public const string TIMER_FILE = UNIT + ".timer";

    public static string UnitFolder(UserFolders folders) => Path.Combine(folders.ConfigHome, "systemd", "user");

    public static string UnitFolder() => UnitFolder(UserFolders.Current);

    /// <summary>The command that runs this build of the game: the executable, or the .NET host and our assembly.</summary>
    public static List<string> ThisProgram()
    {
        var process = Environment.ProcessPath ?? "zandova";
        // Beside the executable: a single-file build has no assembly location.
        bool host = Path.GetFileNameWithoutExtension(process) == "dotnet";
        return host ? [process, Path.Combine(AppContext.BaseDirectory, "zandova.dll")] : [process];
    }

    /// <summary>Where the link to the game lives when systemd cannot name the folder it runs from.</summary>
    public static string LinkPath(string dataDir) => Path.Combine(dataDir, "bin", "zandova");

    /// <summary>
    /// Whether systemd can run a program by this path: it refuses quotes and backslashes in an executable's
    /// name and keeps a <c>$$</c> there as two characters, so none of them may appear.
    /// </summary>
    public static bool CanName(string program) =>
        Path.IsPathRooted(program) && program.IndexOfAny(['$', '"', '\'', '\\']) < 0 && !program.Any(char.IsControl);

    /// <summary>
    /// The command with a program systemd can name: as it is, or through a link at the first of
    /// <paramref name="links"/> systemd can name (made or replaced) when the program's own path has characters
    /// systemd cannot take there.
    /// Throws ArgumentException when the link's path cannot be named either.
    /// </summary>
    public static List<string> Nameable(IReadOnlyList<string> command, params string[] links)
    {
        if (CanName(command[0])) return new List<string>(command);
        foreach (var link in links)
            if (CanName(link)) return Through(command, link, CanName);
        throw new ArgumentException("systemd can name neither the program's folder nor a link to it in the data folder");
    }

    /// <summary>
    /// The command as it is when <paramref name="canName"/> takes its program, else with the program replaced
    /// by a link at <paramref name="link"/> to it (made, or replaced when it is there).
    /// </summary>
    public static List<string> Through(IReadOnlyList<string> command, string link, Func<string, bool> canName)
    {
        var named = new List<string>(command);
        if (canName(command[0])) return named;
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        if (File.Exists(link) || Directory.Exists(link) || new FileInfo(link).LinkTarget is not null) File.Delete(link);
        File.CreateSymbolicLink(link, command[0]);
        named[0] = link;
        return named;
    }

    public static string ServiceText(IReadOnlyList<string> command) => $"""
        [Unit]
        Description=Show the ZANDOVA reminders that are due

        [Service]
        Type=oneshot
        ExecStart={ExecLine(command)}

        """;

    public static string TimerText() => $"""
        [Unit]
        Description=Show the ZANDOVA reminders every 15 minutes

        [Timer]
        OnStartupSec=2min
        OnUnitActiveSec=15min
        AccuracySec=1min

        [Install]
        WantedBy=timers.target

        """;

    /// <summary>One ExecStart= line: every word quoted, with systemd's specifiers and variables kept literal.</summary>
    public static string ExecLine(IReadOnlyList<string> command)
    {
        var line = new StringBuilder();
        foreach (var word in command)
        {
            if (line.Length > 0) line.Append(' ');
            line.Append('"');
            foreach (var c in word)
            {
                switch (c)
                {
                    case '\\': line.Append(@"\\"); break;
                    case '"': line.Append("\\\""); break;
                    case '%': line.Append("%%"); break;
                    case '$': line.Append("$$"); break;
                    case '\n' or '\r': throw new ArgumentException("a command word cannot hold a line break");
                    default: line.Append(c); break;
                }
            }
            line.Append('"');
        }
        return line.ToString();
    }

    /// <summary>Writes both units into <paramref name="folder"/>; their paths.</summary>
    public static (string Service, string Timer) Write(string folder, IReadOnlyList<string> command)
    {
        Directory.CreateDirectory(folder);
        var service = Path.Combine(folder, SERVICE_FILE);
        var timer = Path.Combine(folder, TIMER_FILE);
        AtomicFile.WriteAllBytes(service, Encoding.UTF8.GetBytes(ServiceText(command)));
        AtomicFile.WriteAllBytes(timer, Encoding.UTF8.GetBytes(TimerText()));
        return (service, timer);
    }

    /// <summary>Deletes both units; whether any was there.</summary>
    public static bool Remove(string folder)
    {
        bool any = false;
        foreach (var file in (string[])[SERVICE_FILE, TIMER_FILE])
        {
            var path = Path.Combine(folder, file);
            if (!File.Exists(path)) continue;
            File.Delete(path);
            any = true;
        }
        return any;
    }

    /// <summary>Runs <c>systemctl --user</c> with <paramref name="args"/>; null on success, else why not.</summary>
    public static string? Systemctl(string systemctl, params string[] args)
    {
        var info = new ProcessStartInfo(systemctl) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("--user");
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info)!;
            var stderr = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(15000))
            {
                process.Kill(entireProcessTree: true);
                return "systemctl did not answer";
            }
            return process.ExitCode == 0 ? null : stderr.Result.Trim() is { Length: > 0 } e ? e : $"systemctl exited with {process.ExitCode}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }
}
