using Xunit.Abstractions;
using Zandova.Desktop.Platform;
using Zandova.Tests.Support;

namespace Zandova.Tests.Desktop;

/// <summary>The window never gets smaller than the size at which every text stays readable.</summary>
public sealed class MinimumWindowTests(ITestOutputHelper output)
{
    [WindowManagerFact]
    public void A_small_remembered_window_opens_readable_and_cannot_be_shrunk_below_it()
    {
        using var x = new XSession(output);
        x.StartDisplay();
        x.StartWindowManager();
        WindowSettings.Save(x.WindowFile, new WindowState(203, 320, 10, 10, false));
        using var game = x.Launch(Path.Combine(x.Root, "game"), 1, window: "");
        var readable = (WindowSettings.READABLE_WIDTH, WindowSettings.READABLE_HEIGHT);
        Poll.Until(() => Size(x, game.Id) == readable, "the window opened at 360 x 640");

        x.Run("xdotool", $"windowsize {game.Id} 203 320");
        // The window manager answers the request with the smallest size the window allows.
        Thread.Sleep(1000);
        var (w, h) = Size(x, game.Id);
        Assert.True(w >= WindowSettings.READABLE_WIDTH && h >= WindowSettings.READABLE_HEIGHT, $"shrunk to {w}x{h}");
        game.Quit();
        // What it remembers is readable too.
        var kept = WindowSettings.Load(x.WindowFile, null)!;
        Assert.True(kept.Width >= WindowSettings.READABLE_WIDTH && kept.Height >= WindowSettings.READABLE_HEIGHT);
    }

    private static (int W, int H) Size(XSession x, string window)
    {
        var (_, _, w, h) = x.WindowGeometry(window);
        return (w, h);
    }
}
