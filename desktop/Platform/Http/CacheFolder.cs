namespace Zandova.Desktop.Platform.Http;

/// <summary>Where downloaded pictures are kept.</summary>
public static class CacheFolder
{
    /// <summary>
    /// <c>&lt;data-dir&gt;/cache</c> when a data folder was given on the command line, else
    /// <c>$XDG_CACHE_HOME/zandova</c>, else <c>~/.cache/zandova</c>. Full path, not created.
    /// </summary>
    public static string Resolve(string? dataDirOption, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrEmpty(dataDirOption)) return Path.GetFullPath(Path.Combine(dataDirOption, "cache"));
        // The XDG rules ignore an empty or relative XDG_CACHE_HOME.
        var xdg = environment("XDG_CACHE_HOME");
        var cacheHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache");
        return Path.GetFullPath(Path.Combine(cacheHome, "zandova"));
    }

    public static string Resolve(string? dataDirOption) =>
        Resolve(dataDirOption, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
}
