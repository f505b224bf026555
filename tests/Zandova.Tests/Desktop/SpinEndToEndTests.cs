using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Xunit.Abstractions;
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;
using RL = Raylib_cs.Raylib;

namespace Zandova.Tests.Desktop;

/// <summary>A test that drives the window by hand: it needs its own X server (Xvfb) and xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (XDisplay.Which("Xvfb") is null || XDisplay.Which("xdotool") is null)
            Skip = "Needs Xvfb and xdotool to click in the window (bash .ci/run installs both).";
    }
}

/// <summary>
/// The real window under a private X server: one spin played with the mouse, the saved result read back
/// through the secure store, and the reels shown after a restart compared with the saved stops.
/// </summary>
public sealed class SpinEndToEndTests(ITestOutputHelper output) : IDisposable
{
    // Seed 11 makes the first spin of a new game a small win, so the payout is exercised too
    // (start-up's own draws, such as the greetings' hours, come first).
    private const int SEED = 11;
    private const int WINDOW_W = 540, WINDOW_H = 960;
    private const int DEVICE_W = 720, DEVICE_H = 1280;

    private readonly string _root = Directory.CreateTempSubdirectory("zandova-e2e-").FullName;
    private XDisplay? _x;

    public void Dispose()
    {
        _x?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [XdotoolFact]
    public void A_clicked_spin_is_saved_and_shown_again_after_a_restart()
    {
        _x = new XDisplay();
        string data = Path.Combine(_root, "game");

        using (var game = Launch(data, "--window", $"{WINDOW_W}x{WINDOW_H}"))
        {
            var window = _x.WaitForWindow(game);
            Thread.Sleep(1500); // the first frames: start-up and the main screen
            var (x, y, w, h) = _x.WindowGeometry(window);
            output.WriteLine($"window at {x},{y} size {w}x{h}");
            var spin = ToPixels(new Vector2(240, -400), w, h);
            // Real pointer events (XTEST), held for a few frames as a finger would.
            _x.Click((int)MathF.Round(x + spin.X), (int)MathF.Round(y + spin.Y));

            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (ReadSaved(data, "SpinCount") != "1")
            {
                Assert.True(DateTime.UtcNow < deadline, "the spin was never settled and saved");
                Assert.False(game.HasExited, "the game quit during the spin");
                Thread.Sleep(200);
            }
            _x.PressCtrlQ();
            Assert.True(game.WaitForExit(15000), "the game did not quit on Ctrl+Q");
            Assert.Equal(0, game.ExitCode);
        }

        using var saved = Saved(data);
        int[] stops = Array.ConvertAll(SecurityPlayerPrefs.GetString("Reel", "").Split('|'), int.Parse);
        int win = WinOf(stops, lines: 9);
        output.WriteLine($"stops {string.Join(",", stops)}, win {win}");
        Assert.Equal(1, SecurityPlayerPrefs.GetInt("SpinCount", 0));
        Assert.True(win > 0, "the chosen seed should make the first spin a win");
        Assert.Equal(Game.CREDITS - 9 + win, SecurityPlayerPrefs.GetLong("Credit", 0));
        Assert.Equal(win, SecurityPlayerPrefs.GetLong("WinAll", 0));

        // The restarted game against two fresh games that hold only a "Reel" entry: the saved stops and others.
        var shown = ReelArea(Screenshot(data, "restart.png"));
        var same = ReelArea(Screenshot(FreshGameWithStops(stops, "same"), "same.png"));
        int[] other = [(stops[0] + 3) % 26, (stops[1] + 3) % 26, (stops[2] + 3) % 26];
        var different = ReelArea(Screenshot(FreshGameWithStops(other, "other"), "other.png"));
        Assert.Equal(same, shown);
        Assert.NotEqual(different, shown);
    }

    // ---- the game ----------------------------------------------------------------------------

    private Process Launch(string dataDir, params string[] more)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "zandova.dll");
        var args = $"\"{dll}\" --data-dir \"{dataDir}\" --seed {SEED} --mute --device {DEVICE_W}x{DEVICE_H} " + string.Join(' ', more);
        var psi = _x!.Info(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", args);
        // No consent form or banner over the machine this test clicks and reads.
        psi.Environment["ZANDOVA_ADS"] = "off";
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { };
        p.ErrorDataReceived += (_, e) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>A design point (centre origin, y up) in a target of the given pixels: the canvas letterboxed to fit.</summary>
    private static Vector2 ToPixels(Vector2 design, int w, int h)
    {
        var canvas = new Vector2(640f, 640f * DEVICE_H / DEVICE_W);
        float scale = MathF.Min(w / canvas.X, h / canvas.Y);
        return new Vector2(w / 2f + design.X * scale, h / 2f - design.Y * scale);
    }

    private string Screenshot(string dataDir, string name)
    {
        var path = Path.Combine(_root, name);
        using var game = Launch(dataDir, "--frames 30", $"--screenshot \"{path}\"");
        Assert.True(game.WaitForExit(60000), "the screenshot run did not end");
        Assert.Equal(0, game.ExitCode);
        Assert.True(File.Exists(path), "no screenshot written");
        return path;
    }

    /// <summary>The pixels of the three reel panels, at device resolution.</summary>
    private static uint[] ReelArea(string png)
    {
        var image = RL.LoadImage(png);
        try
        {
            Assert.Equal((DEVICE_W, DEVICE_H), (image.Width, image.Height));
            // The reel area lies 110 below the machine's centre; its panels span 3 x 197 apart, 170 x 260 each.
            var topLeft = ToPixels(new Vector2(-282, 20), DEVICE_W, DEVICE_H);
            var bottomRight = ToPixels(new Vector2(282, -240), DEVICE_W, DEVICE_H);
            int x0 = (int)topLeft.X, y0 = (int)topLeft.Y, x1 = (int)bottomRight.X, y1 = (int)bottomRight.Y;
            var pixels = new uint[(x1 - x0) * (y1 - y0)];
            int i = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var c = RL.GetImageColor(image, x, y);
                    pixels[i++] = (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);
                }
            return pixels;
        }
        finally { RL.UnloadImage(image); }
    }

    // ---- saved data --------------------------------------------------------------------------

    /// <summary>A host whose store holds what the game wrote to prefs.json, for reading through the secure store.</summary>
    private static TestHost Saved(string dataDir)
    {
        var prefs = new FakePreferenceStore();
        var file = Path.Combine(dataDir, "prefs.json");
        if (File.Exists(file))
            foreach (var (k, v) in JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!)
                prefs.Entries[k] = v;
        return new TestHost(prefs: prefs);
    }

    private static string? ReadSaved(string dataDir, string key)
    {
        try
        {
            using var t = Saved(dataDir);
            var value = SecurityPlayerPrefs.GetString(key, "");
            return value == "" ? null : value;
        }
        catch (IOException) { return null; }
        catch (JsonException) { return null; }
    }

    private string FreshGameWithStops(int[] stops, string name)
    {
        var dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        var prefs = new FakePreferenceStore();
        using (new TestHost(prefs: prefs)) SecurityPlayerPrefs.SetString("Reel", string.Join('|', stops));
        File.WriteAllText(Path.Combine(dir, "prefs.json"), JsonSerializer.Serialize(prefs.Entries));
        return dir;
    }

    /// <summary>What the machine pays for these stops with this many lines.</summary>
    private static int WinOf(int[] stops, int lines)
    {
        var game = new Game();
        game.BuildTables();
        game.InitSpinRecords();
        game._bet = 1;
        game._payline = lines;
        stops.CopyTo(game._reelIndex, 0);
        game.BuildWindow();
        game._win = 0;
        game.GetWin();
        return game._win;
    }
}

public class AutoplayTests
{
    [Fact]
    public void Autoplay_settles_every_spin_through_the_real_sequence_and_saves_it()
    {
        var store = new FakePreferenceStore();
        var result = Zandova.Desktop.Cli.AutoplayCommand.Play(store, new ListLog(), spins: 12, seed: 3);
        Assert.Equal(12, result.Played);
        Assert.Equal(12, result.SpinCount);
        // Nine lines a spin: every stake taken, every win paid.
        Assert.Equal(Game.CREDITS - 9 * 12 + result.WinAll, result.Credit);
        Assert.True(store.Saves >= 12);
        // Each spin takes game time: reels, stops and any count-up.
        Assert.InRange(result.GameSeconds, 12 * 1.0, 12 * 30.0);

        // The saved game carries on where it stopped.
        var more = Zandova.Desktop.Cli.AutoplayCommand.Play(store, new ListLog(), spins: 2, seed: 4);
        Assert.Equal(14, more.SpinCount);
        Assert.Equal(result.Credit - 18 + (more.WinAll - result.WinAll), more.Credit);
    }

    [Fact]
    public void Autoplay_stops_when_the_credit_cannot_pay_the_stake()
    {
        var store = new FakePreferenceStore();
        using (new TestHost(prefs: store)) SecurityPlayerPrefs.SetLong("Credit", 8);
        var result = Zandova.Desktop.Cli.AutoplayCommand.Play(store, new ListLog(), spins: 5, seed: 1);
        Assert.True(result.OutOfCredit);
        Assert.Equal(0, result.Played);
        Assert.Equal(8, result.Credit);
    }
}
