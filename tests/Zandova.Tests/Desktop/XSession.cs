using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;
using Zandova.Scripts;
using Zandova.Tests.Fakes;
using Zandova.Tests.Support;

namespace Zandova.Tests.Desktop;

/// <summary>
/// The one driver of the window tests: a private X server (Xvfb, and openbox when the test minimises the
/// window) for one test, the game launched on it and played with xdotool as a player would, and what the
/// game saved read back through the secure store. Every process it starts keeps its home, XDG folders and
/// cache under <see cref="Root"/>.
/// </summary>
public sealed class XSession(ITestOutputHelper output) : IDisposable
{
    public const int DEVICE_W = 720, DEVICE_H = 1280;
    public const int WINDOW_W = 540, WINDOW_H = 960; // the default of Launch's window

    // Servers, window manager and games, stopped in reverse order.
    private readonly List<Process> _started = new();
    private string? _display;

    public string Root { get; } = Directory.CreateTempSubdirectory("zandova-e2e-").FullName;

    /// <summary>The display's name, such as ":3".</summary>
    public string Display => _display ?? throw new InvalidOperationException("StartDisplay first");

    public void Dispose()
    {
        for (int i = _started.Count - 1; i >= 0; i--)
        {
            var p = _started[i];
            try
            {
                if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        // ZANDOVA_E2E_KEEP=1 keeps the data folders and screenshots to look at.
        if (Environment.GetEnvironmentVariable("ZANDOVA_E2E_KEEP") is { Length: > 0 }) Log("kept " + Root);
        else try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    public static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir != "" && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    /// <summary>Starts this test's own X server, never the developer's display; with a window manager when asked.</summary>
    public void StartDisplay(bool windowManager = false, string screen = "1024x1280")
    {
        // No reset when the last client leaves: the keyup after a quitting Ctrl+Q would find the server gone.
        var xvfb = Start(Info(Which("Xvfb")!, $"-displayfd 1 -screen 0 {screen}x24 -nolisten tcp -noreset", display: false));
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        Assert.True(int.TryParse(xvfb.StandardOutput.ReadLine(), out int n), "Xvfb did not report its display");
        _display = ":" + n;
        if (windowManager) StartWindowManager();
    }

    /// <summary>A window manager (openbox) on the display, for tests that minimise, restore or focus the window.</summary>
    public void StartWindowManager()
    {
        var wm = Start(Info(Which("openbox")!, ""));
        wm.OutputDataReceived += (_, _) => { };
        wm.ErrorDataReceived += (_, _) => { };
        wm.BeginOutputReadLine();
        wm.BeginErrorReadLine();
        Thread.Sleep(500);
    }

    /// <summary>
    /// A process of this test, on its display, its output redirected. House ads are off unless the test's
    /// <paramref name="environment"/> switches them on: no consent form, no banner, no ad between screens.
    /// </summary>
    public ProcessStartInfo Info(string file, string args, IReadOnlyDictionary<string, string>? environment = null, bool display = true)
    {
        var psi = Isolated.Environment(new ProcessStartInfo(file, args)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        }, Root);
        if (display) psi.Environment["DISPLAY"] = Display;
        psi.Environment["ZANDOVA_ADS"] = "off";
        // The texts the tests look for are English, whatever the desktop running them speaks.
        psi.Environment["ZANDOVA_LANG"] = "en";
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        return psi;
    }

    private Process Start(ProcessStartInfo info)
    {
        var p = Process.Start(info)!;
        lock (_started) _started.Add(p);
        return p;
    }

    /// <summary>Runs a tool to its end on this display; its standard output.</summary>
    public string Run(string file, string args)
    {
        using var p = Process.Start(Info(file, args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30000), $"{file} {args} hung");
        Assert.True(p.ExitCode == 0, $"{file} {args}: {stderr.Result}");
        return stdout.Result;
    }

    public string Xdotool(string args) => Run("xdotool", args);

    /// <summary>A window's place and size in pixels, as the window manager or the server has it.</summary>
    public (int X, int Y, int W, int H) WindowGeometry(string window)
    {
        int x = 0, y = 0, w = 0, h = 0;
        foreach (var line in Xdotool($"getwindowgeometry --shell {window}").Split('\n'))
        {
            if (line.StartsWith("X=")) x = int.Parse(line[2..]);
            if (line.StartsWith("Y=")) y = int.Parse(line[2..]);
            if (line.StartsWith("WIDTH=")) w = int.Parse(line[6..]);
            if (line.StartsWith("HEIGHT=")) h = int.Parse(line[7..]);
        }
        return (x, y, w, h);
    }

    /// <summary>Where the game run on this session remembers its window (its isolated config folder).</summary>
    public string WindowFile => Path.Combine(Isolated.ConfigHome(Root), "zandova", Zandova.Desktop.Platform.WindowSettings.FILE_NAME);

    // Test output is gone once the test has ended; a late line from a game being killed is dropped.
    internal void Log(string line)
    {
        try { output.WriteLine(line); } catch (InvalidOperationException) { }
    }

    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    private static string Dll => Path.Combine(AppContext.BaseDirectory, "zandova.dll");

    /// <summary>
    /// The game on this display, muted, on the <see cref="DEVICE_W"/> x <see cref="DEVICE_H"/> device, once its
    /// window shows and its first frames are up.
    /// </summary>
    /// <param name="window">The window's size; empty: as it was left (<see cref="WindowFile"/>).</param>
    public GameWindow Launch(string dataDir, int seed, IReadOnlyDictionary<string, string>? environment = null, string more = "",
        string window = "540x960")
    {
        var size = window.Length > 0 ? $" --window {window}" : "";
        var args = $"\"{Dll}\" --data-dir \"{dataDir}\" --seed {seed} --mute --device {DEVICE_W}x{DEVICE_H}{size} {more}";
        var info = Info(Dotnet, args, environment);
        // Start-up tells its steps, so a test waits for the first frame, however loaded the machine is.
        info.Environment["ZANDOVA_STARTUP_TRACE"] = "1";
        var p = Start(info);
        var game = new GameWindow(this, p, dataDir);
        p.OutputDataReceived += (_, e) => game.Collect(e.Data);
        p.ErrorDataReceived += (_, e) => game.Collect(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        game.Id = WaitForWindow(p);
        game.WaitForLog(" settled", 60);
        Thread.Sleep(500); // a few frames of the main screen
        return game;
    }

    /// <summary>The id of the game's window once it shows.</summary>
    private string WaitForWindow(Process game)
    {
        string id = "";
        Poll.Until(() =>
        {
            Assert.False(game.HasExited, "the game quit before showing its window");
            using var p = Process.Start(Info("xdotool", "search --onlyvisible --name ^ZANDOVA$"))!;
            var found = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            id = p.ExitCode == 0 && found.Length > 0 ? found.Split('\n')[0] : "";
            return id != "";
        }, "a ZANDOVA window", between: () => Thread.Sleep(200));
        return id;
    }

    /// <summary>A run that ends on its own (<c>--frames N</c>), such as one that only takes a screenshot.</summary>
    public void RunToEnd(string dataDir, int seed, string more)
    {
        var (code, stdout, stderr) = RunOnce(dataDir, seed, more);
        Assert.True(code == 0, $"the run failed: {stderr}{stdout}");
    }

    /// <summary>A run on the usual device that ends on its own: its exit status and what it wrote.</summary>
    public (int Code, string Stdout, string Stderr) RunOnce(string dataDir, int seed, string more,
        IReadOnlyDictionary<string, string>? environment = null) =>
        RunZandova($"--data-dir \"{dataDir}\" --seed {seed} --mute --device {DEVICE_W}x{DEVICE_H} {more}", environment);

    /// <summary>The executable with these arguments on this display, to its end (at most 90 s unless given).</summary>
    public (int Code, string Stdout, string Stderr) RunZandova(string args, IReadOnlyDictionary<string, string>? environment = null,
        TimeSpan? timeout = null)
    {
        using var p = Process.Start(Info(Dotnet, $"\"{Dll}\" {args}", environment))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"zandova {args} did not end");
        }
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
        private readonly StringBuilder _log = new();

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
        public void WaitForLog(string text, int seconds = 30) => Poll.Until(() =>
        {
            if (Output.Contains(text)) return true;
            Assert.False(process.HasExited, $"the game quit before \"{text}\"");
            return false;
        }, $"the log line \"{text}\"", TimeSpan.FromSeconds(seconds), () => Thread.Sleep(100));

        public (int X, int Y, int W, int H) Geometry() => session.WindowGeometry(Id);

        /// <summary>
        /// A press held for a few frames as a finger would: the window reads the button once per frame, so a
        /// press and release between two frames would not be seen.
        /// </summary>
        public void Click(Vector2 design)
        {
            var (_, _, w, h) = Geometry();
            var p = ToPixels(design, w, h);
            session.Xdotool($"mousemove --window {Id} {p.X:0} {p.Y:0}");
            Thread.Sleep(150);
            session.Xdotool("mousedown 1");
            Thread.Sleep(250);
            session.Xdotool("mouseup 1");
            Thread.Sleep(300);
        }

        /// <summary>The pointer over the window's middle, so the window has the keyboard.</summary>
        public void Point()
        {
            var (_, _, w, h) = Geometry();
            session.Xdotool($"mousemove --window {Id} {w / 2} {h / 2}");
            Thread.Sleep(300);
        }

        /// <summary>A first start asks to send reminders on a card near the top; "DON'T ALLOW" puts it away.</summary>
        public void DeclineReminders() => Click(new Vector2(-125, 243));

        public void Key(string key)
        {
            session.Xdotool($"keydown {key}");
            Thread.Sleep(250);
            session.Xdotool($"keyup {key}");
            Thread.Sleep(300);
        }

        public void Minimise() => session.Xdotool($"windowminimize {Id}");
        public void Activate() => session.Xdotool($"windowactivate {Id}");

        /// <summary>Waits until a saved key holds <paramref name="value"/>; the store writes within a second.</summary>
        public void WaitForSaved(string key, string value, int seconds = 30) => Poll.Until(() =>
        {
            if (ReadSaved(dataDir, key) == value) return true;
            Assert.False(process.HasExited, "the game quit");
            return false;
        }, $"\"{key}\" becoming {value} (it is {ReadSaved(dataDir, key) ?? "unset"})", TimeSpan.FromSeconds(seconds),
            () => Thread.Sleep(200));

        /// <summary>
        /// Ctrl+Q, held as a player would: Ctrl is read as held when the Q arrives, and both long enough for a
        /// slow frame to see them (a press and release inside one frame is not read); pressed again, as a
        /// player would, if the game is still there. The screenshot is written on the way out.
        /// </summary>
        public void Quit()
        {
            for (int attempt = 0; attempt < 3 && !process.HasExited; attempt++)
            {
                session.Xdotool("keydown ctrl");
                Thread.Sleep(150);
                session.Xdotool("keydown q");
                Thread.Sleep(400);
                session.Xdotool("keyup q");
                Thread.Sleep(100);
                session.Xdotool("keyup ctrl");
                if (process.WaitForExit(8000)) break;
            }
            Assert.True(process.WaitForExit(15000), "the game did not quit on Ctrl+Q");
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, Output);
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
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
