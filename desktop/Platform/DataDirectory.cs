namespace Zandova.Desktop.Platform;

/// <summary>Where the game keeps what it saves between launches.</summary>
public static class DataDirectory
{
    public const string ENV_VARIABLE = "ZANDOVA_DATA_DIR";

    /// <summary>
    /// <c>--data-dir</c>, else <c>ZANDOVA_DATA_DIR</c>, else <c>$XDG_DATA_HOME/zandova</c>, else
    /// <c>~/.local/share/zandova</c>. The folder is created; the full path is returned.
    /// </summary>
    public static string Resolve(string? option) =>
        Resolve(option, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? option, Func<string, string?> environment, string home)
    {
        var dir = option;
        if (string.IsNullOrEmpty(dir)) dir = environment(ENV_VARIABLE);
        if (string.IsNullOrEmpty(dir))
        {
            // The XDG rules ignore an empty or relative XDG_DATA_HOME.
            var xdg = environment("XDG_DATA_HOME");
            var dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(home, ".local", "share");
            dir = Path.Combine(dataHome, "zandova");
        }
        dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
