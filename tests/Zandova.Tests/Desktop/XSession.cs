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
    public const int WINDOW_W = 540, WINDOW_H = 960; // the default of Launch's window

    private XDisplay? _display;

    public string Root { get; } = Directory.CreateTempSubdirectory("zandova-e2e-").FullName;

    public void Dispose()
    {
        if (_windowManager is { HasExited: false } wm) { wm.Kill(); wm.WaitForExit(5000); }
        _windowManager?.Dispose();
        _display?.Dispose();
        // ZANDOVA_E2E_KEEP=1 keeps the data folders and screenshots to look at.
        if (Environment.GetEnvironmentVariable("ZANDOVA_E2E_KEEP") is { Length: > 0 }) output.WriteLine("kept " + Root);
        else try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    public void StartDisplay() => _display = new XDisplay();

    private Process? _windowManager;

    /// <summary>A window manager (openbox) on the display, for tests that minimise, restore or focus the window.</summary>
    public void StartWindowManager()
    {
        var wm = Process.Start(Display.Info(XDisplay.Which("openbox")!, ""))!;
        wm.OutputDataReceived += (_, _) => { };
        wm.ErrorDataReceived += (_, _) => { };
        wm.BeginOutputReadLine();
        wm.BeginErrorReadLine();
        _windowManager = wm;
        Thread.Sleep(500);
    }

    private XDisplay Display => _display ?? throw new InvalidOperationException("StartDisplay first");

    private ProcessStartInfo Info(string file, string args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = Display.Info(file, args);
        // No house ads unless a test asks for them: no consent form, no banner, no ad between screens.
        psi.Environment["ZANDOVA_ADS"] = "off";
        // The window these runs remember stays with them, away from the player's own.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Root, "config");
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        return psi;
    }

    public string Run(string file, string args) => Display.Run(file, args);

    public (int X, int Y, int W, int H) WindowGeometry(string window) => Display.WindowGeometry(window);

    /// <summary>Where the game run on this session remembers its window.</summary>
    public string WindowFile => Path.Combine(Root, "config", "zandova", Zandova.Desktop.Platform.WindowSettings.FILE_NAME);

    // Test output is gone once the test has ended; a late line from a game being killed is dropped.
    internal void Log(string line)
    {
        try { output.WriteLine(line); } catch (InvalidOperationException) { }
    }

    /// <summary>The game on this display, muted, with a window of <see cref="WINDOW_W"/> x <see cref="WINDOW_H"/>.</summary>
    /// <param name="window">The window's size; empty: as it was left (the config folder's window file).</param>
    public GameWindow Launch(string dataDir, int seed, IReadOnlyDictionary<string, string>? environment = null, string more = "",
        string window = "540x960")
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "zandova.dll");
        var size = window.Length > 0 ? $"--window {window}" : "";
        var args = $"\"{dll}\" --data-dir \"{dataDir}\" --seed {seed} --mute --device {DEVICE_W}x{DEVICE_H} {size} {more}";
        var p = Process.Start(Info(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", args, environment))!;
        var game = new GameWindow(this, p, dataDir);
        p.OutputDataReceived += (_, e) => game.Collect(e.Data);
        p.ErrorDataReceived += (_, e) => game.Collect(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        game.Id = Display.WaitForWindow(p);
        Thread.Sleep(1500); // the first frames: start-up and the main screen
        return game;
    }

    /// <summary>A run that ends on its own (<c>--frames N</c>), such as one that only takes a screenshot.</summary>
    public void RunToEnd(string dataDir, int seed, string more)
    {
        var (code, stdout, stderr) = RunOnce(dataDir, seed, more);
        Assert.True(code == 0, $"the run failed: {stderr}{stdout}");
    }

    /// <summary>A run that ends on its own: its exit status and what it wrote.</summary>
    public (int Code, string Stdout, string Stderr) RunOnce(string dataDir, int seed, string more)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "zandova.dll");
        var args = $"\"{dll}\" --data-dir \"{dataDir}\" --seed {seed} --mute --device {DEVICE_W}x{DEVICE_H} {more}";
        using var p = Process.Start(Info(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60000), "the run did not end");
        return (p.ExitCode, stdout.Result, stderr.Result);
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
        private readonly System.Text.StringBuilder _log = new();

        public string Id { get; internal set; } = "";
        public Process Process => process;

        /// <summary>What the game has written to its standard output and error so far.</summary>
        public string Output { get { lock (_log) return _log.ToString(); } }

        internal void Collect(string? line)
        {
            if (line is null) return;
            lock (_log) _log.AppendLine(line);
            session.Log("game: " + line);
        }

        /// <summary>Waits until the game's log holds <paramref name="text"/>.</summary>
        public void WaitForLog(string text, int seconds = 30)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!Output.Contains(text))
            {
                Assert.False(process.HasExited, $"the game quit before \"{text}\"");
                Assert.True(DateTime.UtcNow < deadline, $"never saw \"{text}\"");
                Thread.Sleep(100);
            }
        }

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
