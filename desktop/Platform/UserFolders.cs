namespace Zandova.Desktop.Platform;

/// <summary>The desktops the game is built for.</summary>
public enum DesktopOs { Linux, Windows, MacOS }

/// <summary>
/// Where the game keeps its files by each desktop's custom: the XDG base folders on Linux (a relative or
/// empty <c>XDG_*</c> value is ignored, as their rules say), <c>%APPDATA%\Zandova</c> and
/// <c>%LOCALAPPDATA%\Zandova\cache</c> on Windows, <c>~/Library/Application Support/Zandova</c> and
/// <c>~/Library/Caches/Zandova</c> on macOS. Every folder is absolute: one that would rest on a home
/// that cannot be found throws a DataFolderException of one line instead, so nothing lands below the
/// current folder.
/// </summary>
public sealed class UserFolders(DesktopOs os, Func<string, string?> environment,
    Func<Environment.SpecialFolder, string> specialFolder, Func<string, bool> isFolder)
{
    /// <summary>The folders of the desktop the game runs on.</summary>
    public static UserFolders Current => new(CurrentOs, Environment.GetEnvironmentVariable,
        // Unverified: a home that does not exist must be reported, not read as "" (the current folder).
        f => Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify), Directory.Exists);

    public static DesktopOs CurrentOs =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux;

    public DesktopOs Os => os;

    public string? Variable(string name) => environment(name);

    /// <summary>The data folder when neither <c>--data-dir</c> nor <c>ZANDOVA_DATA_DIR</c> names one.</summary>
    public string Data => os switch
    {
        DesktopOs.Windows => Path.Combine(Known(Environment.SpecialFolder.ApplicationData, "APPDATA"), "Zandova"),
        DesktopOs.MacOS => Path.Combine(Home, "Library", "Application Support", "Zandova"),
        _ => Path.Combine(DataHome, "zandova"),
    };

    /// <summary>Where the window's settings live; beside the data on Windows and macOS, as there they are one.</summary>
    public string Settings => os == DesktopOs.Linux ? Path.Combine(ConfigHome, "zandova") : Data;

    /// <summary>Downloaded pictures and the start-up records: what may be thrown away.</summary>
    public string Cache => os switch
    {
        DesktopOs.Windows => Path.Combine(Known(Environment.SpecialFolder.LocalApplicationData, "LOCALAPPDATA"), "Zandova", "cache"),
        DesktopOs.MacOS => Path.Combine(Home, "Library", "Caches", "Zandova"),
        _ => Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), "zandova"),
    };

    /// <summary><c>$XDG_DATA_HOME</c>, else <c>~/.local/share</c>: where the menu entry and icons go.</summary>
    public string DataHome => Xdg("XDG_DATA_HOME", Path.Combine(".local", "share"));

    /// <summary><c>$XDG_CONFIG_HOME</c>, else <c>~/.config</c>.</summary>
    public string ConfigHome => Xdg("XDG_CONFIG_HOME", ".config");

    /// <summary>The user's home folder: absolute, and there.</summary>
    public string Home
    {
        get
        {
            var home = specialFolder(Environment.SpecialFolder.UserProfile);
            if (Path.IsPathFullyQualified(home) && isFolder(home)) return home;
            var name = os == DesktopOs.Windows ? "USERPROFILE" : "HOME";
            var shown = string.IsNullOrEmpty(home) ? "is not set" : $"is \"{home}\", which is not a folder";
            throw new DataFolderException($"Cannot find your home folder: {name} {shown}.");
        }
    }

    private string Xdg(string variable, string underHome)
    {
        var value = environment(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value) ? value : Path.Combine(Home, underHome);
    }

    private string Known(Environment.SpecialFolder folder, string variable)
    {
        var path = specialFolder(folder);
        if (Path.IsPathFullyQualified(path)) return path;
        throw new DataFolderException($"Cannot find the folder for application data: %{variable}% is not a full path.");
    }
}
