using System.Diagnostics;
using Zandova.Desktop.Raylib;
using Zandova.Engine;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Desktop;

/// <summary>A test that needs an X display: the one in DISPLAY, else a virtual one from xvfb-run.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (WindowRun.Wrapper is null)
            Skip = "No DISPLAY and no xvfb-run: the window tests need an X display (bash .ci/run installs xvfb).";
    }
}

/// <summary>A table of cases that needs an X display, as <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (WindowRun.Wrapper is null)
            Skip = "No DISPLAY and no xvfb-run: the window tests need an X display (bash .ci/run installs xvfb).";
    }
}

/// <summary>Runs the real executable, under xvfb-run when there is no display.</summary>
public static class WindowRun
{
    /// <summary>"" to run directly, the xvfb-run path to run under it, or null when neither works.</summary>
    public static readonly string? Wrapper =
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "" : FindOnPath("xvfb-run");

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var file = Path.Combine(dir, name);
            if (dir != "" && File.Exists(file)) return file;
        }
        return null;
    }

    public static (int ExitCode, string Output) Run(string arguments, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var exe = Path.Combine(AppContext.BaseDirectory, "zandova.dll");
        var info = Wrapper == ""
            ? new ProcessStartInfo(dotnet)
            : new ProcessStartInfo(Wrapper!) { ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24", dotnet } };
        info.ArgumentList.Add(exe);
        foreach (var a in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries)) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        // Ads stay off unless a test switches them on: the screen tests read the machine itself.
        info.Environment["ZANDOVA_ADS"] = "off";
        if (environment is not null)
            foreach (var (name, value) in environment) info.Environment[name] = value;
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"zandova {arguments} did not finish within {timeout}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}

public sealed class WindowEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zandova-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [DisplayFact]
    public void The_window_draws_the_main_screen_and_writes_a_screenshot_at_device_resolution()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var (code, output) = WindowRun.Run(
            $"--device 540x960 --window 300x700 --frames 20 --screenshot {shot} --data-dir {Path.Combine(_dir, "data")} --mute --seed 1",
            TimeSpan.FromSeconds(90));
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(_dir, "data", "prefs.json")), "the store is saved on quit");

        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < png.Height; y += 7)
            for (int x = 0; x < png.Width; x += 7) colours.Add(png[x, y]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture looks blank");

        // Where the same scene lays out its credit display, the red digits of 500 and the magenta caption show.
        using var t = new TestHost(new FakeDevice { ScreenWidth = 540, ScreenHeight = 960, SafeArea = new(0, 0, 540, 960) });
        t.StartGame();
        var viewport = new Viewport(t.Host.CanvasSize, 540, 960);
        Assert.True(CountIn(png, viewport, t.Host.Find("Credit")!, (r, g, b) => r > 180 && g < 80 && b < 80) > 40,
            "no red digits where the credit display is");
        Assert.True(CountIn(png, viewport, t.Host.Find("CreditLabel")!, (r, g, b) => r > 180 && b > 180 && g < 90) > 40,
            "no magenta caption under the credit display");
    }

    internal static int CountIn(Png png, Viewport viewport, Element e, Func<byte, byte, byte, bool> match)
    {
        var (x0, y0, w, h) = viewport.ToPixelRect(Host.Bounds(e, e.WorldMatrix));
        int count = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(png.Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(png.Width, x0 + w); x++)
            {
                var (r, g, b) = png[x, y];
                if (match(r, g, b)) count++;
            }
        return count;
    }
}
