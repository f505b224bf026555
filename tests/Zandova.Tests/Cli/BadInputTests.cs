/*
 * Starts the built zandova.dll as a child process with bad options, broken settings, unreadable
 * files or no home folder, then checks the exit code, stderr and what is left on disk. Each test
 * calls Zandova, which builds the command line and a controlled environment and hands both to Run,
 * which collects the streams and enforces a time limit. A malformed option must give exit code 2;
 * trouble in the environment gives 1, or in one test any non-zero code. OneLine picks the message
 * out of stderr and rejects stack traces. Tests share no state, since folders are created per test
 * and per run.
 */
using System.Diagnostics;
using Zandova.Desktop.Platform;
using Zandova.Scripts;
using Zandova.Tests.Storage;
using Zandova.Tests.Support;

namespace Zandova.Tests.Cli;

/// <summary>The real executable given bad options and broken environments: one clear line, never a stack trace.</summary>
public class BadInputTests
{
    [Theory]
    [InlineData("--dpi", "abc")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "99999999999999999999")]
    [InlineData("simulate", "--spins", "abc", "--lines", "1", "--seed", "1")]
    [InlineData("simulate", "--spins", "99999999999999999999", "--lines", "1", "--seed", "1")]
    [InlineData("simulate", "--spins", "1", "--lines", "1", "--seed", "1", "--credit", "99999999999999999999")]
    [InlineData("simulate", "--spins")]
    [InlineData("bench", "--frames", "abc")]
    [InlineData("autoplay", "--spins", "-1")]
    [InlineData("--screenshot", "")]
    [InlineData("--data-dir", "")]
    [InlineData("autoplay", "--data-dir", "")]
    [InlineData("--safe-insets", "1279,0,719,0")]
    [InlineData("--safe-insets", "2147483647,2147483647,0,0")]
    [InlineData("--device", "720x1280", "--safe-insets", "640,640,0,0")]
    [InlineData("--device", "99999x99999", "--screenshot", "f.png")]
    [InlineData("--window", "99999x99999")]
    [InlineData("notifications", "list", "--data-dir", "")]
    [InlineData("shots", "")]
    [InlineData("shots", "out", "--compare", "")]
    [InlineData("shots", "out", "--compare", "/nonexistent/zandova-shots")]
    public void A_bad_option_is_one_line_and_the_usage_hint_with_exit_2(params string[] args)
    {
        var (code, stdout, stderr) = Zandova(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // TrimEnd drops the final newline, which would otherwise add an empty third element. The
        // two lines left are the message and then the hint that names --help.
        var lines = stderr.TrimEnd().Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Contains("--help", lines[1]);
    }

    [Fact]
    public void Without_a_display_the_window_says_so_and_the_windowless_commands_still_work()
    {
        using var dir = new TempFolder();
        // The options here are valid, so the refusal must be exit code 1 and not the 2 used for
        // bad options.
        var (code, _, stderr) = Zandova(["--frames", "1", "--data-dir", dir.Path]);
        Assert.Equal(1, code);
        Assert.Contains("desktop session", OneLine(stderr));

        Assert.Equal(0, Zandova(["simulate", "--spins", "10", "--lines", "1", "--seed", "1"]).Code);
        Assert.Equal(0, Zandova(["--help"]).Code);
        Assert.Equal(0, Zandova(["autoplay", "--spins", "1", "--data-dir", dir.Path]).Code);
    }

    [Theory]
    [InlineData("ZANDOVA_PREFS_CIPHER_PHRASE", "wrongwrongwrongwrongwrongwrong123!")]
    [InlineData("ZANDOVA_PREFS_KEY_PHRASE", "short")]
    [InlineData("ZANDOVA_PREFS_SALT", "nothex")]
    public void An_invalid_store_setting_stops_before_the_save_is_touched(string variable, string value)
    {
        using var dir = new TempFolder();
        // A first run with valid settings writes the save, so there are bytes to compare once the
        // refused runs are over.
        Assert.Equal(0, Zandova(["autoplay", "--spins", "2", "--data-dir", dir.Path]).Code);
        var save = dir.File(JsonPreferenceStore.FILE_NAME);
        var before = File.ReadAllBytes(save);

        // Two ways into the store are tried: autoplay, and the plain start that opens the window.
        // For the second, the single line must name the variable, so the setting has to be checked
        // before the missing display is reported.
        foreach (var args in new[] { new[] { "autoplay", "--spins", "2", "--data-dir", dir.Path }, ["--data-dir", dir.Path] })
        {
            var (code, stdout, stderr) = Zandova(args, (variable, value));
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            var line = OneLine(stderr);
            Assert.Contains(variable, line);
            // The message may name the variable but not echo its value, which can be a key phrase.
            Assert.DoesNotContain(value, line);
        }
        Assert.Equal(before, File.ReadAllBytes(save));
        // The save must be the sole entry in the folder, so a refused run may not leave a
        // temporary file or a moved copy beside it.
        Assert.Equal([save], Directory.GetFileSystemEntries(dir.Path));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("file/below")]
    public void An_unusable_data_folder_is_one_line_naming_it(string folder)
    {
        using var dir = new TempFolder();
        // One plain file blocks both cases: "file" exists but is no folder, and "file/below"
        // cannot be created beneath something that is not a folder.
        File.WriteAllText(dir.File("file"), "");
        var target = Path.Combine(dir.Path, folder);
        var (code, _, stderr) = Zandova(["autoplay", "--spins", "1", "--data-dir", target]);
        Assert.Equal(1, code);
        Assert.Contains(target, OneLine(stderr));
    }

    // What used to end in an unhandled exception: one line and a non-zero exit ({dir} is a fresh folder,
    // {file} a plain file in it).
    [Theory]
    [InlineData("", "", "notifications", "enable", "--data-dir", "{dir}/a\nb", "--systemctl", "true")]
    [InlineData("XDG_CONFIG_HOME", "{file}", "notifications", "enable", "--data-dir", "{dir}/data", "--systemctl", "true")]
    public void A_hostile_setting_is_one_line_and_a_non_zero_exit(string variable, string value, params string[] args)
    {
        using var dir = new TempFolder();
        var file = dir.File("file");
        File.WriteAllText(file, "");
        // Attribute arguments must be constants, so the paths of the fresh folder and file are put
        // in here, at run time.
        string Fill(string s) => s.Replace("{dir}", dir.Path).Replace("{file}", file).Replace("\\n", "\n");
        // An empty variable name means the case needs no extra setting, so null is passed and the
        // environment stays as Zandova prepares it.
        var (code, _, stderr) = Zandova([.. args.Select(Fill)], variable == "" ? null : (variable, Fill(value)));
        Assert.NotEqual(0, code);
        // Called for its assertions alone: a single message line and no stack trace. The wording
        // is left open.
        OneLine(stderr);
    }

    // A kept file that is there but cannot be read is not damage: nothing is moved aside or written over it.
    [Theory]
    [InlineData("prefs.json", "autoplay", "--spins", "1")]
    [InlineData("notifications.json", "notifications", "list")]
    [InlineData("games.json", "--frames", "2")]
    [InlineData("ads-consent.json", "--frames", "2")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_kept_file_that_cannot_be_read_is_one_line_naming_it_and_stays_as_it_was(string name, params string[] args)
    {
        // The --frames cases open a window and so need a virtual display. Where xvfb-run is
        // missing, or the system is not Linux, the test returns early and counts as passed.
        bool window = args[0] == "--frames";
        if (!OperatingSystem.IsLinux() || window && Desktop.XSession.Which("xvfb-run") is null) return;
        using var dir = new TempFolder();
        var file = dir.File(name);
        File.WriteAllText(file, "{}");
        // Root reads everything: the run then goes without the capabilities that let it, against another owner's file.
        bool root = Environment.UserName == "root";
        // An ordinary user owns the file, so removing every permission bit is enough to be
        // refused. Root instead gets an owner-only file that then goes to another user, so that
        // without its overriding capabilities root has no right to read it.
        if (root) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        else File.SetUnixFileMode(file, UnixFileMode.None);
        if (root) Chown(file, "nobody");
        // The -a option lets xvfb-run choose a free display number, so runs at the same time do
        // not collide.
        List<string> prefix = window ? ["xvfb-run", "-a"] : [];
        string[] dropRead = ["setpriv", "--bounding-set=-dac_override,-dac_read_search", "--inh-caps=-dac_override,-dac_read_search"];
        // A container that does not let root give up capabilities cannot play this out.
        if (root && !Succeeds([.. dropRead, "true"])) return;
        // These words go after xvfb-run, so the capabilities are dropped for the game and not for
        // the X server that xvfb-run starts.
        if (root) prefix.AddRange(dropRead);

        var (code, _, stderr) = Zandova([.. args, "--data-dir", dir.Path], ("ZANDOVA_ADS", "on"), prefix);

        Assert.Equal(1, code);
        Assert.Contains(file, OneLine(stderr));
        Assert.Contains("Permission denied", stderr);
        Assert.Equal([file], Directory.GetFiles(dir.Path));
        // The permissions are opened again so that the test itself can read the contents back.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("{}", File.ReadAllText(file));
    }

    /// <summary>
    /// Process.Start throws Win32Exception when the program cannot be started, so a missing command
    /// counts as a failure here and does not break the calling test.
    /// </summary>
    private static bool Succeeds(string[] command)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(command[0], command[1..]) { RedirectStandardError = true });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// The exit code is asserted so that a failed chown stops the test here, rather than leaving a
    /// file that root still owns and the game could read.
    /// </summary>
    private static void Chown(string file, string user)
    {
        using var p = Process.Start("chown", [user, file]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Lines starting with '[' are passed over, and just one other line may remain, which is
    /// returned. A line that starts with "at " once its indent is trimmed is taken for a stack
    /// frame and fails the test.
    /// </summary>
    private static string OneLine(string stderr)
    {
        var lines = stderr.TrimEnd().Split('\n');
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at "));
        return Assert.Single(lines, l => !l.StartsWith('['));
    }

    [Theory]
    // HOME as given, XDG_DATA_HOME as given; run in an empty folder
    [InlineData("/nonexistent", null, "autoplay", "--spins", "1")]
    [InlineData("/nonexistent", null, "install", "--user")]
    [InlineData("relative/home", "relative/data", "autoplay", "--spins", "1")]
    [InlineData("relative/home", null, "notifications", "list")]
    public void Without_a_home_folder_nothing_lands_in_the_current_folder(string home, string? xdgDataHome, params string[] args)
    {
        // Relative values of HOME and XDG_DATA_HOME would resolve against the working directory,
        // so the child runs in a fresh folder where anything it wrote would show.
        using var here = new TempFolder();
        // A null value unsets the variable, so the other XDG settings cannot supply a folder in
        // place of HOME.
        var (code, _, stderr) = Zandova(args, null, null, here.Path, ("HOME", home), ("XDG_DATA_HOME", xdgDataHome),
            ("XDG_CONFIG_HOME", null), ("XDG_CACHE_HOME", null));
        Assert.Equal(1, code);
        Assert.Contains("home folder", OneLine(stderr));
        Assert.Empty(Directory.EnumerateFileSystemEntries(here.Path));
    }

    /// <summary>Runs the executable without a display and with the store settings unset, unless given.</summary>
    /// <summary>The run can go through a <paramref name="prefix"/> of wrapping commands (xvfb-run, setpriv).</summary>
    private static (int Code, string Stdout, string Stderr) Zandova(string[] args, (string Name, string Value)? setting = null,
        IReadOnlyList<string>? prefix = null, string? workingDirectory = null, params (string Name, string? Value)[] environment)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // With a prefix, its first word becomes the program and the remaining words, then dotnet,
        // become arguments: ["xvfb-run", "-a"] gives xvfb-run -a dotnet zandova.dll and the
        // options.
        var info = new ProcessStartInfo(prefix is [var first, ..] ? first : dotnet)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (workingDirectory is not null) info.WorkingDirectory = workingDirectory;
        if (prefix is [_, ..])
        {
            foreach (var word in prefix.Skip(1)) info.ArgumentList.Add(word);
            info.ArgumentList.Add(dotnet);
        }
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "zandova.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        var root = Directory.CreateTempSubdirectory("zandova-run-").FullName;
        // The order of these steps matters: isolate first, then remove the store variables, then
        // apply the setting and the environment pairs. Values from the caller come last and so
        // win.
        Isolated.Environment(info, root);
        foreach (var name in new[] { SecurityPlayerPrefs.KEY_PHRASE_VARIABLE,
                     SecurityPlayerPrefs.CIPHER_PHRASE_VARIABLE, SecurityPlayerPrefs.SALT_VARIABLE, EnvironmentSettings.DATA_DIR.Name })
            info.Environment.Remove(name);
        if (setting is var (n, v)) info.Environment[n] = v;
        foreach (var (name, value) in environment)
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        try
        {
            return Run(info, args);
        }
        finally
        {
            // A folder that cannot be deleted is ignored, so cleanup does not replace the result
            // or hide a failure raised in Run.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static (int Code, string Stdout, string Stderr) Run(ProcessStartInfo info, string[] args)
    {
        using var p = Process.Start(info)!;
        // Both streams are read while the process runs. Waiting for the exit first could hang for
        // good, because a child that fills a pipe nobody reads stops until it is drained.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // With a prefix the direct child is a wrapper and the game sits further down, so the
            // whole tree has to go.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"zandova {string.Join(' ', args)} did not finish");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
