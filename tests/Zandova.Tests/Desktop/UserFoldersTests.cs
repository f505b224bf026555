/*
 * Checks where data, settings and cache folders land on Linux, Windows and macOS, and that an
 * unusable home gives a short error instead of a wrong folder. The tests build their folders
 * through FakeFolders from a chosen system, home and set of variables, so the results don't depend
 * on the machine running them. They then read the folders directly and through the helpers that
 * build on them, such as the window settings file, the cache resolver and the systemd unit folder.
 */
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Http;
using Zandova.Desktop.Platform.Notifications;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Desktop;

/// <summary>Each desktop's folders, and what happens when the home they rest on cannot be found.</summary>
public class UserFoldersTests
{
    private const string HOME = "/u/p";

    /// <summary>
    /// One variable at a time is set, so a row shows that moving one folder leaves the other two
    /// where they were. The Windows and macOS rows set an XDG variable to show that it has no
    /// effect there.
    /// </summary>
    public static TheoryData<DesktopOs, string?, string, string, string> Folders => new()
    {
        // OS, one variable "NAME=value" (or none), data, settings, cache
        { DesktopOs.Linux, null, "/u/p/.local/share/zandova", "/u/p/.config/zandova", "/u/p/.cache/zandova" },
        { DesktopOs.Linux, "XDG_DATA_HOME=/d", "/d/zandova", "/u/p/.config/zandova", "/u/p/.cache/zandova" },
        { DesktopOs.Linux, "XDG_CONFIG_HOME=/c", "/u/p/.local/share/zandova", "/c/zandova", "/u/p/.cache/zandova" },
        { DesktopOs.Linux, "XDG_CACHE_HOME=/k", "/u/p/.local/share/zandova", "/u/p/.config/zandova", "/k/zandova" },
        // Relative or empty: ignored, as the base-directory rules say.
        { DesktopOs.Linux, "XDG_DATA_HOME=d", "/u/p/.local/share/zandova", "/u/p/.config/zandova", "/u/p/.cache/zandova" },
        { DesktopOs.Linux, "XDG_CACHE_HOME=", "/u/p/.local/share/zandova", "/u/p/.config/zandova", "/u/p/.cache/zandova" },
        // Windows: the roaming profile for data and settings, the local one for the cache; no XDG.
        { DesktopOs.Windows, "XDG_DATA_HOME=/d", "/r/Zandova", "/r/Zandova", "/l/Zandova/cache" },
        { DesktopOs.MacOS, "XDG_DATA_HOME=/d", "/u/p/Library/Application Support/Zandova",
            "/u/p/Library/Application Support/Zandova", "/u/p/Library/Caches/Zandova" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Each_desktop_keeps_its_files_where_its_own_programs_do(DesktopOs os, string? variable,
        string data, string settings, string cache)
    {
        // The Windows variables are present on all three systems, so the Linux and macOS rows also
        // show that they are ignored there.
        var env = new Dictionary<string, string?> { ["APPDATA"] = "/r", ["LOCALAPPDATA"] = "/l" };
        // Matches when the split gives exactly two parts: "XDG_CACHE_HOME=" sets an empty value,
        // and null sets nothing. A value containing a second "=" would be skipped silently, so
        // rows must not use one.
        if (variable?.Split('=') is [var name, var value]) env[name] = value;
        var folders = FakeFolders.On(os, HOME, env);

        Assert.Equal(data, folders.Data);
        Assert.Equal(settings, folders.Settings);
        Assert.Equal(cache, folders.Cache);
        Assert.Equal(Path.Combine(settings, WindowSettings.FILE_NAME), WindowSettings.FilePath(folders));
        Assert.Equal(cache, CacheFolder.Resolve(null, folders));
        // --data-dir takes the cache along on every desktop.
        Assert.Equal("/g/cache", CacheFolder.Resolve("/g", folders));
    }

    /// <summary>
    /// On Linux and macOS the home is at fault: empty, relative or not there. On Windows the home
    /// is fine and the relative profile variables must fail instead.
    /// </summary>
    [Theory]
    // OS, home, whether it exists, APPDATA: which folder fails
    [InlineData(DesktopOs.Linux, "", true, "/r")]
    [InlineData(DesktopOs.Linux, "relative/home", true, "/r")]
    [InlineData(DesktopOs.Linux, "/nonexistent", false, "/r")]
    [InlineData(DesktopOs.MacOS, "/nonexistent", false, "/r")]
    [InlineData(DesktopOs.Windows, "/u/p", true, "relative")]
    public void A_home_that_cannot_be_found_is_one_line_not_a_folder_below_the_current_one(DesktopOs os, string home,
        bool exists, string appData)
    {
        var env = new Dictionary<string, string?> { ["APPDATA"] = appData, ["LOCALAPPDATA"] = appData };
        var folders = FakeFolders.On(os, home, env, homeExists: exists);

        // The folders are wrapped in functions so that they are worked out inside Assert.Throws,
        // where the exception is expected.
        foreach (var folder in new Func<string>[] { () => folders.Data, () => folders.Settings, () => folders.Cache,
                     () => DataDirectory.Resolve(null, folders) })
        {
            var e = Assert.Throws<DataFolderException>(folder);
            Assert.DoesNotContain('\n', e.Message);
            // On Windows the message may name either profile variable, depending on the folder.
            // Turning the local name into the roaming one lets a single check serve both.
            Assert.Contains(os == DesktopOs.Windows ? "%APPDATA%" : "home folder", e.Message.Replace("%LOCALAPPDATA%", "%APPDATA%"));
        }
    }

    [Fact]
    public void Absolute_settings_need_no_home_and_the_data_folder_option_wins_over_all()
    {
        // The home is as unusable as in the failing cases above, yet nothing throws, because three
        // absolute variables leave no folder resting on it.
        var folders = FakeFolders.On(DesktopOs.Linux, "relative/home", new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = "/d", ["XDG_CONFIG_HOME"] = "/c", ["XDG_CACHE_HOME"] = "/k",
        });
        Assert.Equal("/d/zandova", folders.Data);
        // DataHome is the base without the program's own folder. The systemd units likewise sit
        // directly below the settings base, not below "zandova".
        Assert.Equal("/d", folders.DataHome);
        Assert.Equal("/c/systemd/user", SystemdTimer.UnitFolder(folders));
        Assert.Equal("/k/zandova", folders.Cache);
    }
}
