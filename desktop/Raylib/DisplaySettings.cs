using Zandova.Desktop.Platform;
using Zandova.Engine;
using Zandova.Scripts;
using static Raylib_cs.Raylib;

namespace Zandova.Desktop.Raylib;

/// <summary>
/// The display rows of the settings page (window mode, frame cap) and Esc leaving fullscreen. Both rows
/// apply at once and are written to the window file at once.
/// </summary>
public static class DisplaySettings
{
    public static void Attach(Game game, RaylibHost host, Action save)
    {
        var t = Game.T;
        string[] modes = [t["Settings.Windowed"], t["Settings.Fullscreen"], t["Settings.Borderless"]];
        string[] caps = ["60", "120", t["Settings.Monitor"]];
        ApplyFrameCap(host, RaylibWindow.FrameCap);
        game.NothingToClose = () =>
        {
            if (!RaylibWindow.IsFullscreen) return;
            RaylibWindow.SetMode(null);
            save();
        };
        game.AddSetting(SettingRow.Choice(Game.SECTION_DISPLAY, "WindowMode", t["Settings.Window"], modes,
            () => RaylibWindow.CurrentMode switch { null => 0, FullscreenMode.Exclusive => 1, _ => 2 },
            v =>
            {
                RaylibWindow.SetMode(v switch { 0 => null, 1 => FullscreenMode.Exclusive, _ => FullscreenMode.Borderless });
                save();
            }));
        game.AddSetting(SettingRow.Choice(Game.SECTION_DISPLAY, "FrameCap", t["Settings.FrameCap"], caps,
            () => Math.Max(0, Array.IndexOf(WindowSettings.FRAME_CAPS, RaylibWindow.FrameCap)),
            v =>
            {
                ApplyFrameCap(host, WindowSettings.FRAME_CAPS[v]);
                save();
            }));
    }

    /// <summary>The cap in frames a second (0: the monitor's rate, which the vertical sync keeps to).</summary>
    private static void ApplyFrameCap(RaylibHost host, int cap)
    {
        RaylibWindow.FrameCap = cap;
        host.TargetFrameRate = host.FrameCap = cap == 0 ? Math.Max(0, GetMonitorRefreshRate(GetCurrentMonitor())) : cap;
    }
}
