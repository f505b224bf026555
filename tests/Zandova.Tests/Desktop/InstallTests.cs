/*
 * Checks the install and uninstall commands against a temporary data folder instead of the user's
 * own. The first two tests write real files there, read them back and, where the tools exist, pass
 * them to outside programs through Validate. The other two check only text: how a path is escaped
 * for a menu entry, and which command lines parse.
 */
using System.Diagnostics;
using Zandova.Desktop.Cli;
using Zandova.Engine;

namespace Zandova.Tests.Desktop;

public sealed class InstallTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own empty folder and
    /// Dispose removes it.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("zandova-install-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    /// <summary>Runs a validator when it is installed (bash .ci/run installs both); null when it is not.</summary>
    private static (int Code, string Output)? Validate(string tool, params string[] args)
    {
        // Null means the tool was not found, which callers treat as a skipped check and not as a
        // failure.
        if (XSession.Which(tool) is not { } path) return null;
        var info = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    [Fact]
    public void Install_writes_a_valid_entry_for_this_executable_the_icons_and_the_metainfo_and_uninstall_removes_them()
    {
        // Holds a space, a dollar sign and a percent sign, so that quoting, backslash escapes and
        // percent doubling are all needed in one path.
        var exec = InstallCommand.ExecArgument("/opt/My $Games/100%/zandova");
        // A folder that was there before install stays after uninstall, even empty.
        Directory.CreateDirectory(Path.Combine(_home, "metainfo"));
        var written = InstallCommand.Install(_home, FileResources.Locate(), exec);
        // Install and Uninstall must both return this list in this order, since the lists are
        // compared item by item.
        var expected = InstallCommand.InstalledFiles().Select(f => Path.Combine(_home, f)).ToList();
        Assert.Equal(expected, written);
        Assert.All(expected, f => Assert.True(File.Exists(f), f));

        var entry = File.ReadAllLines(Path.Combine(_home, "applications", InstallCommand.DESKTOP_FILE));
        // In the file the dollar sign has two backslashes before it: one escapes it inside the
        // quotes, the other escapes that backslash as part of the entry's string value. The
        // percent is doubled because a single one starts a field code.
        Assert.Contains("Exec=\"/opt/My \\\\$Games/100%%/zandova\"", entry);
        Assert.Contains("Icon=" + InstallCommand.APP_ID, entry);
        foreach (int n in InstallCommand.ICON_SIZES)
        {
            var png = Png.Read(Path.Combine(_home, "icons", "hicolor", $"{n}x{n}", "apps", InstallCommand.ICON_FILE));
            Assert.Equal((n, n), (png.Width, png.Height));
        }

        var desktop = Validate("desktop-file-validate", Path.Combine(_home, "applications", InstallCommand.DESKTOP_FILE));
        if (desktop is { } d) Assert.True(d.Code == 0 && d.Output.Trim() == "", d.Output);
        var metainfo = Validate("appstreamcli", "validate", "--no-net", Path.Combine(_home, "metainfo", InstallCommand.METAINFO_FILE));
        if (metainfo is { } m) Assert.True(m.Code == 0, m.Output);

        // Only what install wrote goes, then the folders it made, when nothing else is in them.
        var other = Path.Combine(_home, "applications", "other.desktop");
        // A foreign file in a folder that install also uses; it must keep that folder alive
        // through the uninstall.
        File.WriteAllText(other, "[Desktop Entry]\n");
        Assert.Equal(expected, InstallCommand.Uninstall(_home));
        Assert.All(expected, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(other));
        // "applications" stays for other.desktop and "metainfo" because it existed before the
        // install, while the icon folders are gone.
        Assert.Equal(["applications", "metainfo"],
            Directory.GetFileSystemEntries(_home).Select(e => Path.GetFileName(e)!).Order(StringComparer.Ordinal));
        // A second uninstall finds nothing to remove and reports an empty list instead of failing.
        Assert.Empty(InstallCommand.Uninstall(_home));
    }

    [Fact]
    public void A_program_in_a_folder_with_a_percent_starts_from_the_menu_through_a_link()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_home, "games", "100% fun")).FullName;
        var program = Path.Combine(folder, "zandova");
        var ran = Path.Combine(_home, "ran.txt");
        // The program writes its own path to ran.txt, so that file's existence proves it was
        // started.
        File.WriteAllText(program, $"#!/bin/sh\necho \"$0\" > \"{ran}\"\n");
        // Without the execute bit the script could not be launched; the call is not supported on
        // Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var data = Path.Combine(_home, "share");

        InstallCommand.Install(data, FileResources.Locate(), InstallCommand.ExecLine([program], data));

        var entry = Path.Combine(data, "applications", InstallCommand.DESKTOP_FILE);
        var link = Path.Combine(data, "zandova", "bin", "zandova");
        // The entry names the link, whose path has no percent sign, and only the link's target
        // leads into the "100% fun" folder.
        Assert.Contains("Exec=" + link, File.ReadAllLines(entry));
        Assert.Equal(program, new FileInfo(link).LinkTarget);
        // GLib, which most menus read entries with, starts it (where its gio tool is installed).
        if (Validate("gio", "launch", entry) is not { } launched) return;
        Assert.True(launched.Code == 0, launched.Output);
        // The launcher's exit does not show that the program has run yet, so the file is polled
        // for up to ten seconds.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(ran) && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Assert.True(File.Exists(ran), "the entry did not start the program");
    }

    /// <summary>
    /// A space or an apostrophe brings quotes but no escape, a double quote gets two backslashes
    /// before it in the file, and a percent alone is doubled without quotes.
    /// </summary>
    [Theory]
    [InlineData("/usr/local/bin/zandova", "/usr/local/bin/zandova")]
    [InlineData("/home/p/My Games/zandova", "\"/home/p/My Games/zandova\"")]
    [InlineData("/home/p/it's/zandova", "\"/home/p/it's/zandova\"")]
    [InlineData("/home/p/a\"b/zandova", "\"/home/p/a\\\\\"b/zandova\"")]
    [InlineData("/home/p/50%/zandova", "/home/p/50%%/zandova")]
    public void Exec_arguments_are_quoted_and_escaped_as_menu_entries_read_them(string path, string expected) =>
        Assert.Equal(expected, InstallCommand.ExecArgument(path));

    [Theory]
    [InlineData("install")]
    [InlineData("uninstall")]
    public void Without_user_nothing_is_touched(string command)
    {
        // The command line is only parsed, never invoked, so the "--user" case installs nothing
        // either.
        var root = PlayCommand.Create();
        root.Subcommands.Add(InstallCommand.Create(install: true));
        root.Subcommands.Add(InstallCommand.Create(install: false));
        Assert.Contains(root.Parse(command).Errors, e => e.Message.Contains("--user"));
        Assert.Empty(root.Parse(command + " --user").Errors);
    }
}
