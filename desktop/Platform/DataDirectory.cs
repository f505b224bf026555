namespace Zandova.Desktop.Platform;

/// <summary>Where the game keeps what it saves between launches.</summary>
public static class DataDirectory
{
    /// <summary>
    /// <c>--data-dir</c>, else <c>ZANDOVA_DATA_DIR</c>, else the desktop's own folder for application data
    /// (<see cref="UserFolders.Data"/>). The folder is created; the full path is returned.
    /// </summary>
    public static string Resolve(string? option) => Resolve(option, UserFolders.Current);

    internal static string Resolve(string? option, UserFolders folders)
    {
        var dir = option;
        if (string.IsNullOrEmpty(dir)) dir = new SettingsReader(folders.Variable, new ConsoleLog()).Text(EnvironmentSettings.DATA_DIR);
        if (string.IsNullOrEmpty(dir)) dir = folders.Data;
        dir = Path.GetFullPath(dir);
        Create(dir);
        return dir;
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
