using System.Diagnostics;
using System.Text.Json;
using Zandova.Desktop.Platform.Http;
using Zandova.Desktop.Platform.Notifications;
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Fakes;
using Xunit.Abstractions;

namespace Zandova.Tests.Desktop;

/// <summary>A test that minimises and restores the real window: needs Xvfb, xdotool and a window manager (openbox).</summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        if (XDisplay.Which("Xvfb") is null || XDisplay.Which("xdotool") is null || XDisplay.Which("openbox") is null)
            Skip = "Needs Xvfb, xdotool and openbox to minimise the window (bash .ci/run installs them).";
    }
}

/// <summary>
/// The real window under a private X server with a window manager: the permission prompt on first launch,
/// and minimising and restoring the window running the pause and resume steps against a loopback server.
/// </summary>
public sealed class EngagementEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private const string InfoPath = "/cross/?title=quillfen.zandova&platform=android&lang=en";

    private readonly string _root = Directory.CreateTempSubdirectory("zandova-engage-").FullName;
    private readonly List<Process> _started = new();
    private string _display = "";

    public void Dispose()
    {
        // The game first, then the window manager, then the X server.
        for (int i = _started.Count - 1; i >= 0; i--)
        {
            var p = _started[i];
            if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
            p.Dispose();
        }
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [WindowManagerFact]
    public void Minimising_sends_the_schedule_again_and_restoring_after_four_hours_fetches_and_shows_the_promotion()
    {
        using var server = new LoopbackServer();
        server.Routes[InfoPath] = LoopbackServer.Reply.Text($"{server.Url("/img/promo.png")}|https://example.test/game");
        server.Routes["/img/promo.png"] = new LoopbackServer.Reply(200, ImageCodec.EncodePng(Promotion(420, 300)));
        var data = Path.Combine(_root, "game");
        var shownBefore = Utilities.DateTimeToText(DateTime.UtcNow.AddHours(-5));
        WritePrefs(data, ("banner", shownBefore));
        StartDisplay();

        var prompt = Path.Combine(_root, "prompt.png");
        var final = Path.Combine(_root, "final.png");
        var game = Launch(data, server, "--window", "540x960", "--screenshot", final);
        var window = XDisplay.WaitForWindow(game, _display);
        var schedule = Path.Combine(data, NotificationSchedule.FILE_NAME);
        Until(() => File.Exists(schedule), "the schedule was written at start-up");
        Thread.Sleep(1000);
        var atStart = File.ReadAllText(schedule);
        Assert.Null(NotificationSchedule.Load(data, new ListLog()).Permission); // the prompt is waiting
        Assert.Equal(0, server.Count(InfoPath)); // a first launch does not fetch

        Xdotool($"windowminimize {window}");
        Until(() => File.ReadAllText(schedule) != atStart, "minimising sent the schedule again");
        Assert.Equal(0, server.Count(InfoPath));

        Xdotool($"windowactivate {window}");
        Until(() => server.Count("/img/promo.png") == 1 && File.Exists(Path.Combine(data, "cache", "promo.png")),
            "restoring fetched the promotion and cached its picture");
        Thread.Sleep(1000);
        var beforeQuit = File.ReadAllText(schedule);

        Xdotool("keydown ctrl");
        Thread.Sleep(100);
        Xdotool("keydown q");
        Thread.Sleep(100);
        Xdotool("keyup q keyup ctrl");
        Assert.True(game.WaitForExit(20000), "the game did not quit on Ctrl+Q");
        Assert.Equal(0, game.ExitCode);

        // Quitting ran the pause step before the final save; the popup stamped when it was shown.
        Assert.NotEqual(beforeQuit, File.ReadAllText(schedule));
        var stamp = ReadPref(data, "banner");
        Assert.NotEqual(shownBefore, stamp);
        Assert.True(DateTime.UtcNow - Utilities.ParseDateTime(stamp, default) < TimeSpan.FromMinutes(2));
        Assert.True(File.Exists(final));

        // A fresh launch, for a look at the prompt.
        var fresh = Launch(Path.Combine(_root, "fresh"), server, "--frames", "40", "--screenshot", prompt);
        Assert.True(fresh.WaitForExit(60000));
        Assert.True(File.Exists(prompt));
        output.WriteLine($"screenshots: {final}, {prompt}");
        CopyForViewing(final, prompt);
    }

    private static Picture Promotion(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool stripe = (x / 30 + y / 30) % 2 == 0;
                rgba[i] = (byte)(stripe ? 250 : 30); rgba[i + 1] = (byte)(120 + y * 100 / h); rgba[i + 2] = (byte)(stripe ? 40 : 220); rgba[i + 3] = 255;
            }
        return new Picture(w, h, rgba);
    }

    // Kept when ZANDOVA_SCREENSHOTS names a folder, to look at them after the run.
    private static void CopyForViewing(params string[] files)
    {
        var dir = Environment.GetEnvironmentVariable("ZANDOVA_SCREENSHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        foreach (var f in files) File.Copy(f, Path.Combine(dir, "engagement-" + Path.GetFileName(f)), overwrite: true);
    }

    private static void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " (not within 20 s)");
            Thread.Sleep(100);
        }
    }

    // ---- processes ---------------------------------------------------------------------------

    private Process Start(string file, IEnumerable<string> args, Dictionary<string, string>? env = null)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (_display != "") info.Environment["DISPLAY"] = _display;
        foreach (var (k, v) in env ?? new()) info.Environment[k] = v;
        var p = Process.Start(info)!;
        _started.Add(p);
        return p;
    }

    private void StartDisplay()
    {
        var xvfb = Start(XDisplay.Which("Xvfb")!, ["-displayfd", "1", "-screen", "0", "1024x1280x24", "-nolisten", "tcp"]);
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        Assert.True(int.TryParse(xvfb.StandardOutput.ReadLine(), out int n), "Xvfb did not report its display");
        _display = ":" + n;
        var wm = Start(XDisplay.Which("openbox")!, []);
        wm.OutputDataReceived += (_, _) => { };
        wm.ErrorDataReceived += (_, _) => { };
        wm.BeginOutputReadLine();
        wm.BeginErrorReadLine();
        Thread.Sleep(500);
    }

    private Process Launch(string dataDir, LoopbackServer server, params string[] more)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "zandova.dll");
        var env = new Dictionary<string, string>
        {
            [HttpSettings.CROSS_URL_SETTING] = server.Url("/cross/?title=quillfen.zandova"),
            // No house ads: a consent form waiting for its answer would hold the promotion back.
            ["ZANDOVA_ADS"] = "off",
            // Reminders never reach the desktop this test runs on.
            ["DBUS_SESSION_BUS_ADDRESS"] = $"unix:path={_root}/no-bus",
            // The window it leaves stays with this test, away from the player's own.
            ["XDG_CONFIG_HOME"] = Path.Combine(_root, "config"),
            ["LANG"] = "en_US.UTF-8", ["LC_ALL"] = "", ["LC_MESSAGES"] = "",
        };
        var p = Start(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            [dll, "--data-dir", dataDir, "--mute", "--seed", "3", .. more], env);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private (int Code, string Output) TryXdotool(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, Environment = { ["DISPLAY"] = _display },
        })!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15000)) { p.Kill(); return (-1, ""); }
        return (p.ExitCode, stdout.Result.Trim());
    }

    private void Xdotool(string args)
    {
        var (code, _) = TryXdotool(args);
        Assert.True(code == 0, $"xdotool {args} failed");
    }

    // ---- saved data --------------------------------------------------------------------------

    private static void WritePrefs(string dataDir, params (string Key, string Value)[] entries)
    {
        Directory.CreateDirectory(dataDir);
        var prefs = new FakePreferenceStore();
        using (new TestHost(prefs: prefs))
            foreach (var (k, v) in entries) SecurityPlayerPrefs.SetString(k, v);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), JsonSerializer.Serialize(prefs.Entries));
    }

    private static string ReadPref(string dataDir, string key)
    {
        var prefs = new FakePreferenceStore();
        foreach (var (k, v) in JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(dataDir, "prefs.json")))!)
            prefs.Entries[k] = v;
        using (new TestHost(prefs: prefs)) return SecurityPlayerPrefs.GetString(key, "");
    }
}
