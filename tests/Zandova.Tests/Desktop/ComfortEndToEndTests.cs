using System.Diagnostics;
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
    private readonly string _root = Directory.CreateTempSubdirectory("zandova-e2e-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Plays under a fresh xvfb-run: waits for the window, puts the pointer on it so it has the keyboard,
    /// types <paramref name="keys"/>, then quits with Ctrl+Q, which writes the screenshot of the last frame.
    /// </summary>
    private (int Code, string Output) Play(string data, string config, string shot, params string[] keys)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var dll = Path.Combine(AppContext.BaseDirectory, "zandova.dll");
        var script = $"""
            "$0" "$1" --data-dir "$2" --screenshot "$3" --mute --seed 1 &
            game=$!
            w=$(xdotool search --sync --onlyvisible --name '^ZANDOVA$' | head -1)
            sleep 1.5
            eval $(xdotool getwindowgeometry --shell "$w")
            xdotool mousemove $((X + WIDTH / 2)) $((Y + HEIGHT / 2))
            sleep 0.3
            for k in {string.Join(' ', keys)}; do xdotool key "$k"; sleep 0.5; done
            sleep 0.5
            xdotool keydown ctrl; sleep 0.1; xdotool keydown q; sleep 0.1; xdotool keyup q keyup ctrl
            wait $game
            """;
        var info = new ProcessStartInfo(XDisplay.Which("xvfb-run")!)
        {
            ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", script, dotnet, dll, data, shot },
            RedirectStandardOutput = true, RedirectStandardError = true,
        };
        info.Environment["XDG_CONFIG_HOME"] = config;
        // No consent form over the pages this test reads.
        info.Environment["ZANDOVA_ADS"] = "off";
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the window run did not finish");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>A save with a played record, so the second page has numbers and a chart.</summary>
    private string PlayedSave()
    {
        var dir = Path.Combine(_root, "data");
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
        var config = Path.Combine(_root, "config");
        var settings = Path.Combine(config, "zandova", WindowSettings.FILE_NAME);
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllBytes(settings, WindowSettings.Serialize(new WindowState(450, 800, 40, 30, false)));

        var page1 = Path.Combine(_root, "pays.png");
        var (code, text) = Play(data, config, page1, "F1");
        output.WriteLine(text);
        Assert.True(code == 0, text);
        // The remembered size was opened and is remembered again.
        var kept = WindowSettings.Load(settings, null);
        Assert.Equal((450, 800, false), (kept!.Width, kept.Height, kept.Fullscreen));

        File.WriteAllText(settings, "{ not json");
        var page2 = Path.Combine(_root, "record.png");
        (code, text) = Play(data, config, page2, "F1", "Right");
        Assert.True(code == 0, text);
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
