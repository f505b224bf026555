using System.CommandLine;
using System.Text;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Notifications;
using Zandova.Engine;

namespace Zandova.Desktop.Cli;

/// <summary>
/// <c>install --user</c> puts the menu entry, the icons and the AppStream metainfo under the user's XDG
/// data folder, pointing the entry at this executable; <c>uninstall --user</c> removes exactly those files.
/// </summary>
public static class InstallCommand
{
    public const string APP_ID = "com.quillfen.zandova";
    public const string DESKTOP_FILE = APP_ID + ".desktop";
    public const string METAINFO_FILE = APP_ID + ".metainfo.xml";
    public const string ICON_FILE = APP_ID + ".png";
    public static readonly int[] ICON_SIZES = [16, 24, 32, 48, 64, 128, 256, 512];

    public static Command Create(bool install)
    {
        var user = new Option<bool>("--user")
        {
            Description = "for this user only, under $XDG_DATA_HOME (else ~/.local/share); the only kind there is",
        };
        var command = install
            ? new Command("install", "Add ZANDOVA to this user's application menu, with its icon and metainfo") { user }
            : new Command("uninstall", "Remove what install --user added") { user };
        // A flag cannot be required by the parser: without it, nothing is touched.
        command.Validators.Add(r =>
        {
            if (!r.GetValue(user)) r.AddError($"{command.Name} needs --user: ZANDOVA installs for one user only");
            else if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
                r.AddError($"{command.Name} --user is for freedesktop desktops (Linux, BSD); elsewhere run the executable where it is");
        });
        command.SetAction(parse =>
        {
            try
            {
                var dataHome = UserFolders.Current.DataHome;
                var files = install ? Install(dataHome, FileResources.Locate(), ExecLine(SystemdTimer.ThisProgram(), dataHome)) : Uninstall(dataHome);
                foreach (var f in files) Console.Out.WriteLine((install ? "installed " : "removed ") + f);
                if (!install && files.Count == 0) Console.Out.WriteLine("nothing to remove");
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Console.Error.WriteLine($"zandova: {(install ? "install" : "uninstall")} failed: {e.Message}");
                return 1;
            }
        });
        return command;
    }

    /// <summary>The files install writes, relative to the data folder.</summary>
    public static IEnumerable<string> InstalledFiles()
    {
        yield return Path.Combine("applications", DESKTOP_FILE);
        yield return Path.Combine("metainfo", METAINFO_FILE);
        foreach (int n in ICON_SIZES) yield return Path.Combine("icons", "hicolor", $"{n}x{n}", "apps", ICON_FILE);
    }

    /// <summary>
    /// How the menu starts <paramref name="program"/> (this copy: the single-file executable, or the runtime with
    /// the built assembly). GLib looks the program up before it turns %% back into %, so a program whose path
    /// holds a % is started through a link in the game's data folder under <paramref name="dataHome"/>.
    /// </summary>
    public static string ExecLine(IReadOnlyList<string> program, string dataHome) =>
        string.Join(' ', SystemdTimer.Through(program, SystemdTimer.LinkPath(Path.Combine(dataHome, "zandova")), p => !p.Contains('%'))
            .Select(ExecArgument));

    // The folders install made, relative to the data folder, so uninstall takes away those alone.
    private const string MADE_FOLDERS = "zandova/install-folders";

    public static List<string> Install(string dataHome, string resourceRoot, string exec)
    {
        var made = ReadMadeFolders(dataHome);
        foreach (var relative in InstalledFiles())
            for (var folder = Path.GetDirectoryName(relative); !string.IsNullOrEmpty(folder); folder = Path.GetDirectoryName(folder))
                if (!Directory.Exists(Path.Combine(dataHome, folder))) made.Add(folder);
        if (!Directory.Exists(Path.Combine(dataHome, Path.GetDirectoryName(MADE_FOLDERS)!))) made.Add(Path.GetDirectoryName(MADE_FOLDERS)!);
        if (made.Count > 0) Write(dataHome, MADE_FOLDERS, Encoding.UTF8.GetBytes(string.Join('\n', made.Order(StringComparer.Ordinal)) + "\n"));
        var written = new List<string>();
        var source = Path.Combine(resourceRoot, "desktop");
        var entry = WithExec(File.ReadAllText(Path.Combine(source, DESKTOP_FILE)), exec);
        written.Add(Write(dataHome, Path.Combine("applications", DESKTOP_FILE), Encoding.UTF8.GetBytes(entry)));
        written.Add(Write(dataHome, Path.Combine("metainfo", METAINFO_FILE), File.ReadAllBytes(Path.Combine(source, METAINFO_FILE))));
        foreach (int n in ICON_SIZES)
        {
            var icon = Path.Combine("icons", "hicolor", $"{n}x{n}", "apps", ICON_FILE);
            written.Add(Write(dataHome, icon, File.ReadAllBytes(Path.Combine(resourceRoot, icon))));
        }
        return written;
    }

    public static List<string> Uninstall(string dataHome)
    {
        var removed = new List<string>();
        foreach (var relative in InstalledFiles())
        {
            var file = Path.Combine(dataHome, relative);
            if (!File.Exists(file)) continue;
            File.Delete(file);
            removed.Add(file);
        }
        // Then the folders install made, deepest first, each only when nothing else is in it.
        var made = ReadMadeFolders(dataHome);
        if (made.Count > 0) File.Delete(Path.Combine(dataHome, MADE_FOLDERS));
        foreach (var folder in made.OrderByDescending(f => f.Length))
        {
            var path = Path.Combine(dataHome, folder);
            if (Directory.Exists(path) && !Directory.EnumerateFileSystemEntries(path).Any()) Directory.Delete(path);
        }
        return removed;
    }

    private static HashSet<string> ReadMadeFolders(string dataHome)
    {
        var file = Path.Combine(dataHome, MADE_FOLDERS);
        var made = new HashSet<string>(StringComparer.Ordinal);
        if (!File.Exists(file)) return made;
        var text = Encoding.UTF8.GetString(AtomicFile.ReadAllBytes(file, 64 * 1024) ?? []);
        foreach (var line in text.Split('\n'))
        {
            // Only folders below the data folder that install itself names.
            var folder = line.Trim();
            if (folder.Length > 0 && !Path.IsPathRooted(folder) && !folder.Split('/').Contains("..")) made.Add(folder);
        }
        return made;
    }

    private static string Write(string dataHome, string relative, byte[] bytes)
    {
        var file = Path.Combine(dataHome, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        AtomicFile.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>The entry with its Exec line pointing at <paramref name="exec"/>.</summary>
    internal static string WithExec(string entry, string exec)
    {
        var lines = entry.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].StartsWith("Exec=", StringComparison.Ordinal)) lines[i] = "Exec=" + exec;
        return string.Join('\n', lines);
    }

    /// <summary>
    /// One argument of an Exec line: quoted when it holds a reserved character, with the quoting rules'
    /// backslashes, then the value's own escaping of backslashes, and every % doubled, so a path with
    /// spaces, quotes or dollars starts exactly that file.
    /// </summary>
    public static string ExecArgument(string argument)
    {
        if (argument.IndexOfAny(['\n', '\r', '\0']) >= 0) throw new InvalidDataException("a path with a line break cannot go in a menu entry");
        const string RESERVED = " \t\"'\\><~|&;$*?#()`";
        string text = argument;
        if (argument.IndexOfAny(RESERVED.ToCharArray()) >= 0)
        {
            var quoted = new StringBuilder("\"");
            foreach (char c in argument)
            {
                if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
                quoted.Append(c);
            }
            text = quoted.Append('"').ToString().Replace("\\", "\\\\");
        }
        return text.Replace("%", "%%");
    }
}
