using System.Diagnostics;

namespace Zandova.Tests.Support;

/// <summary>
/// Every process a test starts keeps its home, XDG folders and cache under that test's own folder, and
/// sees no display, Wayland socket or session bus it was not given: nothing lands in the developer's own.
/// </summary>
public static class Isolated
{
    /// <summary>The config folder the processes of a test under <paramref name="root"/> get.</summary>
    public static string ConfigHome(string root) => Path.Combine(root, "home", ".config");

    public static ProcessStartInfo Environment(ProcessStartInfo info, string root)
    {
        var home = Path.Combine(root, "home");
        Directory.CreateDirectory(home);
        info.Environment["HOME"] = home;
        info.Environment["XDG_CONFIG_HOME"] = ConfigHome(root);
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        info.Environment["XDG_STATE_HOME"] = Path.Combine(home, ".local", "state");
        info.Environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
        info.Environment["DBUS_SESSION_BUS_ADDRESS"] = $"unix:path={Path.Combine(root, "no-bus")}";
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment.Remove("XDG_RUNTIME_DIR");
        return info;
    }
}
