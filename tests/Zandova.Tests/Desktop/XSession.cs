using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Xunit.Abstractions;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Desktop;

/// <summary>
/// A private X server (Xvfb) for one test, the game launched on it and driven with xdotool as a player
/// would, and what the game saved read back through the secure store.
/// </summary>
public sealed class XSession(ITestOutputHelper output) : IDisposable
{
    public const int DEVICE_W = 720, DEVICE_H = 1280;
    public const int WINDOW_W = 540, WINDOW_H = 960;

    private Process? _xvfb;
    private string? _display;

    public string Root { get; } = Directory.CreateTempSubdirectory("zandova-e2e-").FullName;

    public void Dispose()
    {
        if (_xvfb is { HasExited: false }) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        _xvfb?.Dispose();
        // ZANDOVA_E2E_KEEP=1 keeps the data folders and screenshots to look at.
        if (Environment.GetEnvironmentVariable("ZANDOVA_E2E_KEEP") is { Length: > 0 }) output.WriteLine("kept " + Root);
        else try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    public void StartDisplay()
    {
        var psi = new ProcessStartInfo(SpinEndToEndTests.Which("Xvfb")!, "-displayfd 1 -screen 0 1024x1280x24 -nolisten tcp")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        _xvfb = Process.Start(psi)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        Assert.True(int.TryParse(_xvfb.StandardOutput.ReadLine(), out int n), "Xvfb did not report its display");
        _display = ":" + n;
    }

    private ProcessStartInfo Info(string file, string args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(file, args)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = _display;
        // No house ads unless a test asks for them: no consent form, no banner, no ad between screens.
        psi.Environment["ZANDOVA_ADS"] = "off";
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        return psi;
    }

    public string Run(string file, string args)
    {
        using var p = Process.Start(Info(file, args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30000), $"{file} {args} hung");
        Assert.True(p.ExitCode == 0, $"{file} {args}: {stderr.Result}");
        return stdout.Result;
    }

    /// <summary>The game on this display, muted, with a window of <see cref="WINDOW_W"/> x <see cref="WINDOW_H"/>.</summary>
    public GameWindow Launch(string dataDir, int seed, IReadOnlyDictionary<string, string>? environment = null, string more = "")
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "zandova.dll");
        var args = $"\"{dll}\" --data-dir \"{dataDir}\" --seed {seed} --mute --device {DEVICE_W}x{DEVICE_H} --window {WINDOW_W}x{WINDOW_H} {more}";
        var p = Process.Start(Info(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", args, environment))!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.WriteLine("game: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var game = new GameWindow(this, p, dataDir);
        game.Id = WaitForWindow(p);
        Thread.Sleep(1500); // the first frames: start-up and the main screen
        return game;
    }

    /// <summary>A run that ends on its own (<c>--frames N</c>), such as one that only takes a screenshot.</summary>
    public void RunToEnd(string dataDir, int seed, string more)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "zandova.dll");
        var args = $"\"{dll}\" --data-dir \"{dataDir}\" --seed {seed} --mute --device {DEVICE_W}x{DEVICE_H} {more}";
        using var p = Process.Start(Info(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60000), "the run did not end");
        Assert.True(p.ExitCode == 0, $"the run failed: {stderr.Result}{stdout.Result}");
    }

    private string WaitForWindow(Process game)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(game.HasExited, "the game quit before showing its window");
            using var p = Process.Start(Info("xdotool", "search --onlyvisible --name ^ZANDOVA$"))!;
            var id = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            if (p.ExitCode == 0 && id.Length > 0) return id.Split('\n')[0];
            Thread.Sleep(200);
        }
        throw new TimeoutException("no ZANDOVA window appeared");
    }

    /// <summary>A design point (centre origin, y up) in a target of the given pixels: the canvas letterboxed to fit.</summary>
    public static Vector2 ToPixels(Vector2 design, int w, int h)
    {
        var canvas = new Vector2(640f, 640f * DEVICE_H / DEVICE_W);
        float scale = MathF.Min(w / canvas.X, h / canvas.Y);
        return new Vector2(w / 2f + design.X * scale, h / 2f - design.Y * scale);
    }

    /// <summary>One running game window.</summary>
    public sealed class GameWindow(XSession session, Process process, string dataDir) : IDisposable
    {
        public string Id { get; internal set; } = "";
        public Process Process => process;

        /// <summary>
        /// A press held for a few frames as a finger would: the window reads the button once per frame, so a
        /// press and release between two frames would not be seen.
        /// </summary>
        public void Click(Vector2 design)
        {
            var p = ToPixels(design, WINDOW_W, WINDOW_H);
            session.Run("xdotool", $"mousemove --window {Id} {p.X:0} {p.Y:0}");
            Thread.Sleep(150);
            session.Run("xdotool", "mousedown 1");
            Thread.Sleep(100);
            session.Run("xdotool", "mouseup 1");
            Thread.Sleep(300);
        }

        /// <summary>A first start asks to send reminders on a card near the top; "DON'T ALLOW" puts it away.</summary>
        public void DeclineReminders() => Click(new Vector2(-125, 243));

        public void Key(string key)
        {
            session.Run("xdotool", $"keydown {key}");
            Thread.Sleep(100);
            session.Run("xdotool", $"keyup {key}");
            Thread.Sleep(300);
        }

        /// <summary>Waits until a saved key holds <paramref name="value"/>; the store writes within a second.</summary>
        public void WaitForSaved(string key, string value, int seconds = 30)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (ReadSaved(dataDir, key) != value)
            {
                Assert.True(DateTime.UtcNow < deadline, $"\"{key}\" never became {value} (it is {ReadSaved(dataDir, key) ?? "unset"})");
                Assert.False(process.HasExited, "the game quit");
                Thread.Sleep(200);
            }
        }

        /// <summary>Ctrl+Q, held as a player would: Ctrl is read as held when the Q arrives.</summary>
        public void Quit()
        {
            session.Run("xdotool", "keydown ctrl");
            Thread.Sleep(100);
            session.Run("xdotool", "keydown q");
            Thread.Sleep(100);
            session.Run("xdotool", "keyup q keyup ctrl");
            Assert.True(process.WaitForExit(15000), "the game did not quit on Ctrl+Q");
            Assert.Equal(0, process.ExitCode);
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }

    // ---- saved data --------------------------------------------------------------------------

    /// <summary>A host whose store holds what the game wrote to prefs.json, for reading through the secure store.</summary>
    public static TestHost Saved(string dataDir)
    {
        var prefs = new FakePreferenceStore();
        var file = Path.Combine(dataDir, "prefs.json");
        if (File.Exists(file))
            foreach (var (k, v) in JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!)
                prefs.Entries[k] = v;
        return new TestHost(prefs: prefs);
    }

    public static string? ReadSaved(string dataDir, string key)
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

    /// <summary>A data folder whose store holds the given entries, written through the secure store.</summary>
    public string GameWith(string name, Action write)
    {
        var dir = Path.Combine(Root, name);
        Directory.CreateDirectory(dir);
        var prefs = new FakePreferenceStore();
        using (new TestHost(prefs: prefs)) write();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), JsonSerializer.Serialize(prefs.Entries));
        return dir;
    }
}
