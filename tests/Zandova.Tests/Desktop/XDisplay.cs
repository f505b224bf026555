using System.Diagnostics;

namespace Zandova.Tests.Desktop;

/// <summary>
/// A private X server (Xvfb) for one test, so xdotool and the game share a display no other test touches,
/// and the few xdotool calls the window tests drive it with.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process _xvfb;
    // What the game keeps in the config folder (the window it was left as) stays with this display's runs.
    private readonly string _config = Directory.CreateTempSubdirectory("zandova-config-").FullName;

    public XDisplay()
    {
        var psi = new ProcessStartInfo(Which("Xvfb")!, "-displayfd 1 -screen 0 1024x1280x24 -nolisten tcp")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        _xvfb = Process.Start(psi)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLine();
        Assert.True(int.TryParse(line, out int n), "Xvfb did not report its display");
        Name = ":" + n;
    }

    /// <summary>The display's name, such as ":3".</summary>
    public string Name { get; }

    public static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    /// <summary>A process on this display, its output redirected.</summary>
    public ProcessStartInfo Info(string file, string args)
    {
        var psi = new ProcessStartInfo(file, args)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = Name;
        psi.Environment["XDG_CONFIG_HOME"] = _config;
        // The texts the tests look for are English, whatever the desktop running them speaks.
        psi.Environment["ZANDOVA_LANG"] = "en";
        return psi;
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

    /// <summary>The id of the game's window once it shows.</summary>
    public string WaitForWindow(Process game) => WaitForWindow(game, Name);

    /// <summary>The id of the game's window on <paramref name="display"/> once it shows (at most 30 s).</summary>
    public static string WaitForWindow(Process game, string display)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(game.HasExited, "the game quit before showing its window");
            var search = new ProcessStartInfo("xdotool", "search --onlyvisible --name ^ZANDOVA$")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                Environment = { ["DISPLAY"] = display },
            };
            using var p = Process.Start(search)!;
            var id = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            if (p.ExitCode == 0 && id.Length > 0) return id.Split('\n')[0];
            Thread.Sleep(200);
        }
        throw new TimeoutException("no ZANDOVA window appeared");
    }

    public (int X, int Y, int W, int H) WindowGeometry(string window)
    {
        int x = 0, y = 0, w = 0, h = 0;
        foreach (var line in Run("xdotool", $"getwindowgeometry --shell {window}").Split('\n'))
        {
            if (line.StartsWith("X=")) x = int.Parse(line[2..]);
            if (line.StartsWith("Y=")) y = int.Parse(line[2..]);
            if (line.StartsWith("WIDTH=")) w = int.Parse(line[6..]);
            if (line.StartsWith("HEIGHT=")) h = int.Parse(line[7..]);
        }
        return (x, y, w, h);
    }

    /// <summary>A press and release held over a few frames, as a finger would: the window reads the button once per frame.</summary>
    public void Click(int x, int y)
    {
        Run("xdotool", $"mousemove {x} {y}");
        Thread.Sleep(300);
        Run("xdotool", "mousedown 1");
        Thread.Sleep(100);
        Run("xdotool", "mouseup 1");
    }

    /// <summary>Ctrl+Q: Ctrl goes down first and up last, so it is read as held when the Q arrives.</summary>
    public void PressCtrlQ()
    {
        Run("xdotool", "keydown ctrl");
        Thread.Sleep(100);
        Run("xdotool", "keydown q");
        Thread.Sleep(100);
        Run("xdotool", "keyup q keyup ctrl");
    }

    public void Dispose()
    {
        if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        _xvfb.Dispose();
        try { Directory.Delete(_config, recursive: true); } catch (IOException) { }
    }
}
