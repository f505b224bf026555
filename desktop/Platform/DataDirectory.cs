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
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(DataHome(environment, home), "zandova");
        dir = Path.GetFullPath(dir);
        Create(dir);
        return dir;
    }

    /// <summary><c>$XDG_DATA_HOME</c>, else <c>~/.local/share</c>: the XDG rules ignore an empty or relative setting.</summary>
    public static string DataHome(Func<string, string?> environment, string home)
    {
        var xdg = environment("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
    }

    /// <summary>Creates <paramref name="folder"/> when missing; a DataFolderException of one line when it cannot.</summary>
    public static void Create(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException($"The data folder {folder} cannot be used: {FolderProblem(folder, e)}.", e);
        }
    }

    /// <summary>Why <paramref name="folder"/> could not be made or used, in a few words.</summary>
    public static string FolderProblem(string folder, Exception e)
    {
        // The nearest part of the path that exists says more than the exception does.
        for (var p = folder; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (Directory.Exists(p)) break;
            if (File.Exists(p) || new FileInfo(p).LinkTarget is not null)
                return p == folder ? "it is a file, not a folder" : $"{p} is a file, not a folder";
        }
        return e is UnauthorizedAccessException ? "permission denied" : e.Message.TrimEnd('.');
    }
}
