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
                var files = install ? Install(dataHome, FileResources.Locate(), ExecLine()) : Uninstall(dataHome);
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

    /// <summary>How the menu starts this copy: the single-file executable, or the runtime with the built assembly.</summary>
    internal static string ExecLine() => string.Join(' ', SystemdTimer.ThisProgram().Select(ExecArgument));

    public static List<string> Install(string dataHome, string resourceRoot, string exec)
    {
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
        return removed;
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
