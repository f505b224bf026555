using Zandova.Desktop.Platform;

namespace Zandova.Tests.Fakes;

/// <summary>A desktop's folders from a table: its OS, its environment, its known folders and which folders exist.</summary>
public static class FakeFolders
{
    /// <summary>
    /// <paramref name="home"/> is the profile folder (counted as present unless <paramref name="homeExists"/>
    /// is false); on Windows APPDATA and LOCALAPPDATA in <paramref name="environment"/> stand for the known folders.
    /// </summary>
    public static UserFolders On(DesktopOs os, string home, IReadOnlyDictionary<string, string?>? environment = null,
        bool homeExists = true)
    {
        environment ??= new Dictionary<string, string?>();
        return new UserFolders(os, name => environment.GetValueOrDefault(name), folder => folder switch
        {
            Environment.SpecialFolder.UserProfile => home,
            Environment.SpecialFolder.ApplicationData => environment.GetValueOrDefault("APPDATA") ?? "",
            Environment.SpecialFolder.LocalApplicationData => environment.GetValueOrDefault("LOCALAPPDATA") ?? "",
            _ => "",
        }, path => homeExists || path != home);
    }

    public static UserFolders Linux(string home, params (string Name, string? Value)[] environment) =>
        On(DesktopOs.Linux, home, environment.ToDictionary(e => e.Name, e => e.Value));
}
