using System.Text.Json;
using Xunit.Abstractions;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Notifications;
using Zandova.Desktop.Raylib;
using Zandova.Engine;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Desktop;

/// <summary>
/// The pay table opened with F1 in the real window (and its second page with the right arrow), and the
/// window remembered in the config folder, under a virtual display driven by xdotool.
/// </summary>
public sealed class ComfortEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private readonly XSession _x = new(output);

    public void Dispose() => _x.Dispose();

    /// <summary>
    /// Plays on a fresh X server of its own: waits for the window, puts the pointer on it so it has the
    /// keyboard, types <paramref name="keys"/>, then quits with Ctrl+Q, which writes the screenshot of the last frame.
    /// </summary>
    private void Play(string data, string config, string shot, params string[] keys)
    {
        _x.StartDisplay(screen: "1280x1024");
        using var game = _x.Launch(data, seed: 1, new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config },
            $"--screenshot \"{shot}\"", window: "");
        game.Point();
        foreach (var k in keys)
        {
            game.Key(k);
            Thread.Sleep(200);
        }
        Thread.Sleep(500);
        game.Quit();
    }

    /// <summary>A save with a played record, so the second page has numbers and a chart.</summary>
    private string PlayedSave()
    {
        var dir = Path.Combine(_x.Root, "data");
        Directory.CreateDirectory(dir);
        var store = new FakePreferenceStore();
        Zandova.Desktop.Cli.AutoplayCommand.Play(store, new ListLog(), spins: 60, seed: 3);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), JsonSerializer.Serialize(store.Entries));
        // The reminders question was answered long ago, so its card does not cover the overlay's top.
        File.WriteAllText(Path.Combine(dir, NotificationSchedule.FILE_NAME), "{\"permission\":\"denied\",\"notifications\":[]}");
        return dir;
    }

    [XdotoolFact]
    public void F1_shows_both_pages_of_the_pay_table_and_the_window_is_remembered()
    {
        var data = PlayedSave();
        var config = Path.Combine(_x.Root, "config");
        var settings = Path.Combine(config, "zandova", WindowSettings.FILE_NAME);
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllBytes(settings, WindowSettings.Serialize(new WindowState(450, 800, 40, 30, false)));

        var page1 = Path.Combine(_x.Root, "pays.png");
        Play(data, config, page1, "F1");
        // The remembered size was opened and is remembered again.
        var kept = WindowSettings.Load(settings, null);
        Assert.Equal((450, 800, false), (kept!.Width, kept.Height, kept.Fullscreen));

        File.WriteAllText(settings, "{ not json");
        var page2 = Path.Combine(_x.Root, "record.png");
        Play(data, config, page2, "F1", "Right");
        // A bad file is ignored: the default size, remembered in its place.
        var replaced = WindowSettings.Load(settings, null);
        Assert.Equal(RaylibWindow.DefaultSize(1280, 1024), (replaced!.Width, replaced.Height));

        // Where the same overlay lays out, headless: the chosen tab is blue, and page 2 draws its gold curve.
        using var t = new TestHost();
        t.StartGame();
        t.Host.PressKey(Key.F1);
        t.Host.Step(HeadlessHost.DefaultFrame);
        var popup = t.Host.Find("PayTable")!.FindPath("Popup")!;
        var viewport = new Viewport(t.Host.CanvasSize, 720, 1280);
        bool Blue(byte r, byte g, byte b) => b > 150 && r < 120;
        bool Gold(byte r, byte g, byte b) => r > 200 && g > 160 && b < 120;
        var pays = Png.Read(page1);
        var record = Png.Read(page2);
        Assert.True(WindowEndToEndTests.CountIn(pays, viewport, popup.FindPath("Tabs/TabPays")!, Blue) > 500, "page 1: its tab is not lit");
        Assert.True(WindowEndToEndTests.CountIn(pays, viewport, popup.FindPath("Tabs/TabStats")!, Blue) < 50, "page 1: the other tab is lit");
        Assert.True(WindowEndToEndTests.CountIn(record, viewport, popup.FindPath("Tabs/TabStats")!, Blue) > 500, "page 2: its tab is not lit");
        var chart = popup.FindPath("StatsPage/Chart")!;
        Assert.True(WindowEndToEndTests.CountIn(record, viewport, chart, Gold) > 200, "page 2: no credit curve in the chart");
    }
}
