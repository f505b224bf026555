namespace Zandova.Desktop.Platform.Http;

/// <summary>Where downloaded pictures are kept.</summary>
public static class CacheFolder
{
    /// <summary>
    /// <c>&lt;data-dir&gt;/cache</c> when a data folder was given on the command line, else the desktop's
    /// cache folder (<see cref="UserFolders.Cache"/>). Full path, not created.
    /// </summary>
    public static string Resolve(string? dataDirOption, UserFolders folders) =>
        Path.GetFullPath(string.IsNullOrEmpty(dataDirOption) ? folders.Cache : Path.Combine(dataDirOption, "cache"));

    public static string Resolve(string? dataDirOption) => Resolve(dataDirOption, UserFolders.Current);
}
