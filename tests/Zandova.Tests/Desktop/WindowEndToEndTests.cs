/*
 * Plays one whole run of the real executable on a private X server, then judges the run by its
 * exit status, the store it saved and the screenshot it left. A headless host builds the same
 * scene for a device of the same size, and its element bounds tell CountIn where in the picture
 * the coloured text must be.
 */
using Xunit.Abstractions;
using Zandova.Desktop.Raylib;
using Zandova.Engine;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Desktop;

public sealed class WindowEndToEndTests(ITestOutputHelper log) : IDisposable
{
    private readonly XSession _x = new(log);

    public void Dispose() => _x.Dispose();

    [DisplayFact]
    public void The_window_draws_the_main_screen_and_writes_a_screenshot_at_device_resolution()
    {
        var shot = Path.Combine(_x.Root, "shot.png");
        _x.StartDisplay();
        // The window (300x700) and the device (540x960) differ on purpose: the size check below
        // passes only if the picture has the device's resolution.
        var (code, stdout, stderr) = _x.RunZandova(
            $"--device 540x960 --window 300x700 --frames 20 --screenshot {shot} --data-dir {Path.Combine(_x.Root, "data")} --mute --seed 1");
        Assert.True(code == 0, stdout + stderr);
        Assert.True(File.Exists(Path.Combine(_x.Root, "data", "prefs.json")), "the store is saved on quit");

        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        // One pixel in seven each way gives 78 x 138 = 10,764 samples, enough to tell a drawn
        // scene from a flat one.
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
        // The rectangle may reach past the picture, so the loops clip it: x0 = -5 with w = 20
        // scans columns 0 to 14.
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
